using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>
/// Drives the kit UI preview scene: starts the system service the way the game will, turns the FPS view on
/// through the debug menu's switch, and then shows the debug menu, the level-complete badge and the
/// no-connection window in turn, a few seconds each.
/// </summary>
public sealed class KitUiDemo : Behaviour
{
    public SystemService? systemService;
    public LevelComplete? levelComplete;
    public VibrationToggleButton? vibrationToggle;
    public float pageSeconds = 4;

    float time;
    int page = -1;

    public int Page => page;

    // A few groups so that the menu has something to list.
    static readonly AbTestEntry[] DemoTests =
    [
        new(0, "clearWait", ["0", "1", "2", "3"]),
        AbTestEntry.CreateBool(1, "dragLine"),
        new(2, "fog", ["light", "dense"]),
    ];

    protected override void Start()
    {
        if (systemService == null)
        {
            Log.Error("KitUiDemo: no system service set");
            Enabled = false;
            return;
        }
        systemService.ManualStart(null, DemoTests, null);
        systemService.InitNoConnectionWindow(5);
        systemService.ShowDebugMenu();
        // As a tester would: the switch turns the readout on.
        var menu = systemService.DebugMenuOrNull;
        if (menu?.fpsToggle != null) menu.fpsToggle.IsOn = true;
        else systemService.SetEnableFpsView(true);
        // The desktop has no vibrator, which would hide the button; the preview shows it all the same.
        vibrationToggle?.ManualStart(true, systemService.VibrationEnabled);
        ShowPage(0);
    }

    protected override void Update()
    {
        if (systemService == null) return;
        if (vibrationToggle != null && vibrationToggle.Clicked)
        {
            systemService.SetEnableVibration(vibrationToggle.IsOn);
            vibrationToggle.ResetClicked();
        }
        time += Time.UnscaledDeltaTime;
        int next = (int)(time / Math.Max(0.5f, pageSeconds)) % 3;
        if (next != page) ShowPage(next);
        // Online, the window closes itself at its next check; the preview keeps it open.
        if (page == 2) systemService.NoConnectionWindowOrNull?.Show();
    }

    void ShowPage(int p)
    {
        page = p;
        var menu = systemService!.DebugMenuOrNull;
        if (p == 0) systemService.ShowDebugMenu();
        else menu?.Hide();
        if (p == 1) levelComplete?.Show();
        else levelComplete?.Hide();
        if (p != 2) systemService.NoConnectionWindowOrNull?.Hide();
    }
}
