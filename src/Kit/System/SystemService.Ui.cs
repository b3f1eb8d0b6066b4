/*
 * Creates the kit's overlay windows on the kit canvas when first needed and reports each frame
 * whether one of them is showing. ManualStart enters through OnManualStartUi, which ties the
 * hidden command to the debug menu; UpdateCanvas enters through UpdateCanvasUi, whose flag decides
 * whether the canvas is enabled. An overlay is instantiated once and then reused. Without its
 * template or the canvas a warning is logged and the field stays null, so a later call tries
 * again.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>The service's part in the kit canvas: the hidden command, the debug menu, the FPS view and the no-connection window.</summary>
public sealed partial class SystemService
{
    public HiddenCommand? hiddenCommand;
    public DebugMenuBase? debugMenuTemplate;

    DebugMenuBase? debugMenu;
    FpsView? fpsView;
    NoConnectionWindow? noConnectionWindow;

    /// <summary>The no-connection window, present only after <see cref="InitNoConnectionWindow"/>.</summary>
    public NoConnectionWindow? NoConnectionWindowOrNull => noConnectionWindow;

    public DebugMenuBase? DebugMenuOrNull => debugMenu;

    public FpsView? FpsViewOrNull => fpsView;

    partial void OnManualStartUi()
    {
        if (hiddenCommand != null) hiddenCommand.onMatch = ShowDebugMenu;
    }

    partial void UpdateCanvasUi(float dt, ref bool visible)
    {
        // Visibility is only OR-ed in, so a true already set for ads or level buttons survives.
        if (noConnectionWindow != null)
        {
            // Updated before Visible is read, so a change made here counts in the same frame.
            noConnectionWindow.ManualUpdate(dt);
            visible |= noConnectionWindow.Visible;
        }
        if (debugMenu != null) visible |= debugMenu.Visible;
        if (fpsView != null) visible |= fpsView.Visible;
    }

    internal void ShowDebugMenu()
    {
        if (debugMenu == null)
        {
            if (debugMenuTemplate == null || canvasTransform == null)
            {
                Log.Warning("SystemService: no debug menu template or kit canvas; the debug menu is off");
                return;
            }
            debugMenu = SceneObject.Instantiate(debugMenuTemplate, canvasTransform);
            // Runs once, on the new instance; Show runs on every call.
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    public void SetEnableFpsView(bool enabled)
    {
        if (!enabled)
        {
            fpsView?.Hide();
            return;
        }
        if (fpsView == null)
        {
            var template = Resources.Load<FpsView>(FpsView.templatePath);
            if (template == null || canvasTransform == null)
            {
                Log.Warning("SystemService: no " + FpsView.templatePath + " template or kit canvas; the FPS view is off");
                return;
            }
            fpsView = SceneObject.Instantiate(template, canvasTransform);
        }
        fpsView.Show(this);
    }

    public void InitNoConnectionWindow(int torrelanceSeconds)
    {
        // A repeated call keeps the first window and ignores the new torrelanceSeconds.
        if (noConnectionWindow != null) return;
        if (canvasTransform == null)
        {
            Log.Warning("SystemService: no kit canvas; the no-connection window is off");
            return;
        }
        noConnectionWindow = NoConnectionWindow.Instantiate(canvasTransform);
        noConnectionWindow?.ManualStart(torrelanceSeconds);
    }
}
