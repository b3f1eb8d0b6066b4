using System.Collections;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// Stands in for a game so the kit can be run and looked at on its own: it starts the system service the
/// way a game does and plays a fake level every few seconds, with level events, ad pacing and the review prompt.
/// </summary>
public sealed class KitDemoGame : Behaviour
{
    sealed class DemoTests : AbTestsBase
    {
        public enum Test
        {
            LevelTable = 0,
            ClearWait = 1,
            Bgm = 2,
        }

        public override void FetchAssigned(AbTestValueList values)
        {
        }

        protected override void OnCreateEntries()
        {
            Set<Test>("LevelTable", ["50", "41ma2"]);
            Set<Test>("ClearWait", ["2000", "0", "1000"]);
            Set<Test>("Bgm", ["1", "2"]);
        }
    }

    public SystemService? systemService;
    public float levelSeconds = 4;
    public float clearWait = 1;
    public float interstitialInterval = 30;

    /// <summary>Total play time after which the review prompt comes once (the service's own setting when 0 or less).</summary>
    public int reviewAfterSeconds;

    public LevelComplete? levelCompleteOverlay;

    /// <summary>Shows the level number.</summary>
    public Text? levelText;

    /// <summary>Shows the time until an interstitial is due.</summary>
    public Text? adText;

    CpiTestKit? cpiTestKit;
    int level;
    int levelShown = -1;
    int secondsShown = int.MinValue;
    readonly TextBuilder levelLine = new(16);
    readonly TextBuilder adLine = new(32);

    public int Level => level;

    protected override void Start()
    {
        if (systemService == null)
        {
            Log.Error("KitDemoGame: no system service set");
            return;
        }
        if (reviewAfterSeconds > 0) systemService.reviewRequestTimeInSeconds = reviewAfterSeconds;
        cpiTestKit = SceneObject.FindObjectOfType<CpiTestKit>();
        if (cpiTestKit == null)
        {
            var o = new SceneObject("CpiTestKit");
            cpiTestKit = o.AddComponent<CpiTestKit>();
            cpiTestKit.attributionWrapper = o.AddComponent<AttributionWrapper>();
        }
        systemService.ManualStart(cpiTestKit, new DemoTests().CreateEntries(), null);
        systemService.soundManager?.PlayBgm("Bgm1");
        StartRoutine(CoLevels());
    }

    IEnumerator CoLevels()
    {
        var s = systemService!;
        while (true)
        {
            Show(false);
            s.OnLevelStart(true);
            cpiTestKit?.OnLevelStart();
            yield return new WaitForSeconds(levelSeconds);
            s.soundManager?.PlaySe("Kiss");
            if (s.WillShowInterstitial(interstitialInterval, clearWait)) Show(true);
            s.OnLevelEnd(true);
            cpiTestKit?.OnLevelEnd(false);
            yield return new WaitForSeconds(clearWait);
            level++;
            yield return s.CoTryShowInterstitial(interstitialInterval, "level_end");
        }
    }

    // Late, so it shows what this frame's level and ad routines left.
    protected override void LateUpdate()
    {
        var s = systemService;
        if (s == null || !s.Started) return;
        if (levelText != null && level != levelShown)
        {
            levelShown = level;
            levelText.SetText(levelLine.Clear().Append("LEVEL ").Append(level + 1).Span);
        }
        if (adText == null) return;
        // Whole seconds, so the text changes once a second; 0 is an ad due at the level's end, -1 one playing.
        int seconds = s.AdPlaying ? -1 : Math.Max(0, (int)MathF.Ceiling(interstitialInterval - s.InterstitialTimer));
        if (seconds == secondsShown) return;
        secondsShown = seconds;
        if (seconds < 0) adText.SetText("ad playing");
        else if (seconds == 0) adText.SetText("ad after this level");
        else adText.SetText(adLine.Clear().Append("next ad in ").Append(seconds).Append(" s").Span);
    }

    void Show(bool shown)
    {
        if (levelCompleteOverlay == null) return;
        if (shown) levelCompleteOverlay.Show();
        else levelCompleteOverlay.Hide();
    }
}
