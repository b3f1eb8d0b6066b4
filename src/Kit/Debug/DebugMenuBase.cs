using System.Globalization;
using System.Text;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// The testers' menu behind the hidden tap sequence: versions, A/B groups, rendering resolution and the last
/// error, with switches for the frame-rate readout and the level-move buttons, the ad SDK's debug screens, a
/// store-review test and a reset of the saved data. The tap sequence itself is never shown.
/// </summary>
public class DebugMenuBase : Behaviour
{
    public SceneObject? visibleRoot;
    public Text? versionsText;
    public Text? resolutionText;
    public Text? testGroupText;
    public Text? errorText;
    public Toggle? fpsToggle;
    public Toggle? lvMoveToggle;
    public Button? mediationDebuggerButton;
    public Button? creativeDebuggerButton;
    public Button? resetSaveDataButton;
    public Button? closeButton;
    public Button? inAppReviewButton;
    public SystemService? systemService;

    bool hooked;

    public bool Visible => visibleRoot != null && visibleRoot.ActiveSelf;

    public void ManualStart(SystemService systemService)
    {
        this.systemService = systemService;
        fpsToggle?.SetIsOnWithoutNotify(false);
        lvMoveToggle?.SetIsOnWithoutNotify(false);
        if (!hooked)
        {
            hooked = true;
            fpsToggle?.OnValueChanged.AddListener(OnToggleFpsView);
            lvMoveToggle?.OnValueChanged.AddListener(OnToggleLvMove);
            mediationDebuggerButton?.OnClick.AddListener(OnClickMediationDebugger);
            creativeDebuggerButton?.OnClick.AddListener(OnClickCreativeDebugger);
            resetSaveDataButton?.OnClick.AddListener(OnClickResetSaveData);
            closeButton?.OnClick.AddListener(OnClickClose);
            inAppReviewButton?.OnClick.AddListener(OnClickInAppReview);
        }
        UpdateAbTestText();
        Hide();
    }

    public void Show()
    {
        visibleRoot?.SetActive(true);
        if (versionsText != null)
        {
            versionsLine.Clear().Append("app: ").Append(KitPlatform.AppVersion).Append("\nbuild: ").Append(systemService?.BuildVersion ?? 0)
                .Append("\nengine: ").Append(KitPlatform.EngineVersion);
            versionsText.SetText(versionsLine.Span);
        }
        UpdateResolutionText();
        if (errorText != null) errorText.Value = systemService?.LastError ?? "";
    }

    public void Hide() => visibleRoot?.SetActive(false);

    protected override void Update()
    {
        // A hidden menu costs nothing; a shown one refreshes a few times a second.
        if (Time.FrameCount % 64 != 0 || !Visible) return;
        UpdateResolutionText();
        if (errorText != null) errorText.Value = systemService?.LastError ?? "";
    }

    void UpdateAbTestText()
    {
        if (testGroupText == null) return;
        var values = systemService?.GetAbTestValueList();
        var sb = new StringBuilder();
        for (int i = 0; i < 6; i++) sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, values?.GetTestGroupRawValue(i) ?? "");
        testGroupText.Value = sb.ToString();
    }

    void UpdateResolutionText()
    {
        if (resolutionText == null) return;
        // Refreshed while shown, so built in place rather than formatted into a new string each time.
        resolutionLine.Clear().Append((float)KitPlatform.CurrentWidth, "F0").Append(" x ").Append((float)KitPlatform.CurrentHeight, "F0")
            .Append(' ').Append(systemService?.ScreenDpi ?? 0).Append("dpi");
        resolutionText.SetText(resolutionLine.Span);
    }

    readonly TextBuilder resolutionLine = new(32);
    readonly TextBuilder versionsLine = new(64);

    public void OnClickMediationDebugger()
    {
        systemService?.ShowMediationDebugger();
        Log.Info("Show MediationDebugger");
    }

    public void OnClickCreativeDebugger()
    {
        systemService?.ShowCreativeDebugger();
        Log.Info("Show CreativeDebugger");
    }

    public void OnClickResetSaveData()
    {
        systemService?.ResetSaveData();
        UpdateAbTestText();
    }

    public void OnClickInAppReview() => systemService?.RequestInAppReviewForDebug();

    public void OnClickClose() => Hide();

    public void OnToggleFpsView(bool on) => systemService?.SetEnableFpsView(on);

    public void OnToggleLvMove(bool on) => systemService?.SetEnableLevelMoveDebug(on);
}
