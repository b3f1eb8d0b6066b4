using Pucker.Engine;

namespace Pucker;

public sealed partial class Main
{
    LevelSelect? levelSelectScreen;

    /// <summary>Opens the level select over the stopped level; onClosed is told when it goes.</summary>
    public LevelSelect OpenLevelSelect(Action? onClosed = null) =>
        levelSelectScreen = LevelSelect.Show(this, () =>
        {
            // A closed screen is let go, or its objects would outlive it.
            levelSelectScreen = null;
            onClosed?.Invoke();
        });

    /// <summary>Esc over the level select goes back, as its Back button does.</summary>
    bool CloseLevelSelectByKey()
    {
        if (levelSelectScreen is not { IsOpen: true } screen || !Input.GetKeyDown(pauseKey)) return false;
        screen.Close();
        return true;
    }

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
