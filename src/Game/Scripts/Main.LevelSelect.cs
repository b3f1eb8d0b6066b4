using Pucker.Engine;

namespace Pucker;

public sealed partial class Main
{
    /// <summary>Opens the level select over the stopped level; onClosed is told when it goes.</summary>
    public LevelSelect OpenLevelSelect(Action? onClosed = null) => LevelSelect.Show(this, onClosed);

    // --screenshot-at level-select: the screen opens once the first level plays, and the shot is taken when it has drawn.
    const int levelSelectShotOpenFrame = 30;
    const int levelSelectShotFrames = 3;
    int levelSelectShotTimer = -1;

    void UpdateLevelSelectShot()
    {
        if (Options.ScreenshotAt != "level-select" || levelSelectShotTimer == int.MinValue || level == null) return;
        if (levelSelectShotTimer < 0)
        {
            if (Time.FrameCount < levelSelectShotOpenFrame) return;
            OpenLevelSelect();
            levelSelectShotTimer = levelSelectShotFrames;
            return;
        }
        if (--levelSelectShotTimer > 0) return;
        levelSelectShotTimer = int.MinValue;
        if (Options.Screenshot is string file && Screen.CaptureNextFrame(file)) Pucker.Engine.Hosting.GameHost.Current?.Quit();
    }
}
