/*
 * Runs a SystemService with its ad and sound services in a headless host and checks the saved
 * record, the analytics file and the counters of the local platform services. The constructor only
 * wires the objects; each test starts the service itself, so it can plant a stored record first.
 * Time then moves through host frames, and ad routines run as coroutines on the service until they
 * end. Analytics and review results are read through the static PlatformServices, so they belong
 * to the host in force at that moment.
 */
using System.Collections;
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.HyperCasual.Tests;

public sealed class SystemServiceTests : IDisposable
{
    readonly ScratchData dir = new("svc");
    readonly GameHost host;
    readonly SystemService service;
    readonly AdService ads;

    public SystemServiceTests()
    {
        // The preferences must point at the scratch folder before the service looks for a stored
        // record.
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 3 });
        var root = new SceneObject("Kit");
        service = root.AddSystemService();
        ads = root.AddComponent<AdService>();
        service.adService = ads;
        var sound = new SceneObject("Sound");
        sound.Transform.SetParent(root.Transform);
        service.soundManager = sound.AddComponent<SoundManager>();
        service.soundManager.assetRootPath = "Sounds";
    }

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    CpiTestKit Kit()
    {
        var o = new SceneObject("CpiTestKit");
        var kit = o.AddComponent<CpiTestKit>();
        kit.attributionWrapper = o.AddComponent<AttributionWrapper>();
        return kit;
    }

    /// <summary>
    /// The entries come from GameLikeTests, so the count of six groups checked below changes with
    /// them.
    /// </summary>
    void Start() => service.ManualStart(Kit(), new GameLikeTests().CreateEntries(), null);

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    /// <summary>
    /// The cast reaches EventCounts on the local implementation and fails if another one is
    /// installed.
    /// </summary>
    Dictionary<string, int> Sent => ((LocalAnalyticsSdk)PlatformServices.Analytics).EventCounts;

    /// <summary>Runs a routine on the service to its end, as the game's level routine waits for it.</summary>
    void RunToEnd(IEnumerator routine, int maxFrames = 2000)
    {
        var r = service.StartRoutine(routine);
        // The frame limit turns a routine that never ends into a failed assertion instead of a
        // hung test run.
        for (int i = 0; i < maxFrames && r.IsRunning; i++) host.RunFrame();
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_first_start_creates_and_saves_the_record_and_reports_the_install()
    {
        Start();
        var stored = Preferences.GetString(SystemService.playerPrefsSaveDataKey);
        Assert.Contains("\"testGroupAssigned\":true", stored);
        Assert.Contains("\"urpDpi\":", stored);
        Assert.Equal(6, service.Record!.testGroupValues.Count);
        // Events go out over the following frames, so they are counted only after the service has
        // had time to send them.
        Frames(60);
        Assert.Equal(1, Sent["ov_first_open"]);
        var line = File.ReadAllLines(((LocalAnalyticsSdk)PlatformServices.Analytics).FilePath).First(l => l.Contains("ov_first_open"));
        // Requiring seven digits or more rules out zero and other tiny values as an install time.
        Assert.Matches("\"install_time\":[0-9]{7,}", line);
        Assert.Equal(6, ((LocalAnalyticsSdk)PlatformServices.Analytics).UserProperties.Count);
    }

    [Fact]
    public void A_later_start_keeps_the_groups_sends_no_first_open_and_reports_the_groups_again()
    {
        Start();
        Frames(60);
        var groups = service.Record!.testGroupValues.ToList();
        // The first host must let go of the folder before a second one opens it. Dispose runs on
        // this host again after the test, so a repeated call has to be harmless.
        host.Dispose();

        dir.OpenPreferences();
        // The different seed makes it likely that a mistaken second draw would give other groups.
        using var again = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 4 });
        var root = new SceneObject("Kit");
        var second = root.AddSystemService();
        // The callback runs when groups are drawn, so reaching it here means the stored ones were
        // ignored.
        second.ManualStart(Kit(), new GameLikeTests().CreateEntries(), () => Assert.Fail("groups drawn twice"));
        for (int i = 0; i < 60; i++) again.RunFrame();
        Assert.Equal(groups, second.Record!.testGroupValues);
        var sdk = (LocalAnalyticsSdk)PlatformServices.Analytics;
        Assert.False(sdk.EventCounts.ContainsKey("ov_first_open"));
        Assert.Equal(groups.Select((g, i) => ("test_group_" + i, g)), sdk.UserProperties);
    }

    [Fact]
    public void The_stored_resolution_is_in_force_when_the_groups_are_drawn()
    {
        // A record from an install that was tuned down but never drew its groups.
        Preferences.SetString(SystemService.playerPrefsSaveDataKey, "{\"testGroupAssigned\":false,\"urpDpi\":48}");
        (int, int)? seen = null;
        // The callback records the screen size at the moment of the draw, which happens because
        // the planted record says no groups are assigned.
        service.ManualStart(Kit(), new GameLikeTests().CreateEntries(), () => seen = (Screen.Width, Screen.Height));
        var plan = service.PlanResolution(48);
        // If the plan matched the window, the next assertion would pass even with the stored
        // resolution never applied.
        Assert.NotEqual((Screen.WindowWidth, Screen.WindowHeight), (plan.Width, plan.Height));
        Assert.Equal((plan.Width, plan.Height), seen);
    }

    /// <summary>
    /// The timer is looked at 3 seconds ahead of a 30 second interval: 27 + 3 reaches 30 and
    /// counts, 26.99 + 3 does not.
    /// </summary>
    [Theory]
    [InlineData(26.99f, false)]
    [InlineData(27f, true)]
    [InlineData(40f, true)]
    public void The_level_complete_overlay_shows_only_when_an_ad_will_follow(float timer, bool expected)
    {
        Start();
        service.InterstitialTimer = timer;
        Assert.Equal(expected, service.WillShowInterstitial(30, 3));
    }

    [Fact]
    public void After_1200_seconds_of_play_the_review_comes_once_instead_of_an_ad()
    {
        Start();
        // Enough frames for an interstitial to load; without a ready ad, the missing ad below
        // would prove nothing about the review.
        Frames(200);
        Assert.True(ads.InterstitialReady);
        service.Record!.totalPlayTime = 1200;
        float timer = service.InterstitialTimer;
        // An interval of 0 keeps the timer from holding the ad back, so only the review can take
        // its place.
        RunToEnd(service.CoTryShowInterstitial(0, "test"));
        Assert.False(service.LastInterstitialShown);
        Assert.True(service.Record.reviewRequested);
        // The review leaves the timer running, whereas the ad shown by the second call sets it
        // back to 0.
        Assert.True(service.InterstitialTimer > timer);
        Assert.Equal(1, ((LocalStoreReview)PlatformServices.Review).Requests);

        // reviewRequested is now set, so the same call goes on to the ad and the request count
        // stays at 1.
        RunToEnd(service.CoTryShowInterstitial(0, "test"));
        Assert.True(service.LastInterstitialShown);
        Assert.Equal(0f, service.InterstitialTimer, 1);
        Assert.Equal(1, ((LocalStoreReview)PlatformServices.Review).Requests);
        Frames(2);
        Assert.Equal(1, Sent["ov_store_review"]);
        Assert.True(Sent["ov_revenue"] >= 1);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_leaves_the_timer_running()
    {
        Start();
        Frames(10); // the ad service has not even loaded yet
        Assert.False(ads.InterstitialReady);
        float before = service.InterstitialTimer;
        // The routine ends without waiting for a load, and the timer keeps its value so that a
        // later attempt is not put off.
        RunToEnd(service.CoTryShowInterstitial(0, null));
        Assert.False(service.LastInterstitialShown);
        Assert.True(service.InterstitialTimer >= before);
    }

    [Fact]
    public void Time_spent_in_an_ad_counts_nowhere()
    {
        Start();
        Frames(200);
        double play = service.Record!.totalPlayTime;
        float level = service.LevelTime;
        int levelFrames = service.LevelFrames;
        var r = service.StartRoutine(service.CoTryShowInterstitial(0, null));
        int adFrames = 0;
        while (r.IsRunning && adFrames < 2000)
        {
            host.RunFrame();
            // Counts just the frames with an ad on screen, not those the routine spends before and
            // after it.
            if (service.AdPlaying) adFrames++;
        }
        // The ad must last well beyond the tolerances below: 100 frames are over 1.6 s, against
        // 0.1 s of allowed drift.
        Assert.True(adFrames > 100);
        Assert.True(service.LastInterstitialShown);
        Assert.InRange(service.Record.totalPlayTime - play, 0, 0.1);
        Assert.InRange(service.LevelTime - level, 0, 0.1f);
        // A few frames around the ad still count as play; four of them are about 0.07 s.
        Assert.InRange(service.LevelFrames - levelFrames, 0, 4);
    }

    [Fact]
    public void An_exception_becomes_an_analytics_event_with_its_trace_in_pieces()
    {
        Start();
        Frames(60);
        string trace = string.Join("\n", Enumerable.Range(1, 20).Select(i => "  at Line" + i + "()"));
        using var expected = TestLog.Expect("boom", 2);
        Log.Exception("boom", trace);
        Frames(1);
        // The file grows by appending, so the last match is the exception logged just above.
        var line = File.ReadAllLines(((LocalAnalyticsSdk)PlatformServices.Analytics).FilePath).Last(l => l.Contains("ov_exception"));
        Assert.Contains("\"message\":\"boom\"", line);
        Assert.Contains("\"trace1\":\"  at Line1()\"", line);
        Assert.Contains("\"trace7\":\"  at Line7()\"", line);
        Assert.Contains("\"trace8\":\"  at Line8()\\n  at Line9()", line);
        Assert.DoesNotContain("trace9", line);
        Assert.StartsWith("AnalyticsBackend", service.LastError);
    }

    [Fact]
    public void Level_events_carry_their_times()
    {
        Start();
        Frames(60);
        service.OnLevelStart(true);
        Frames(30);
        service.OnLevelEnd(true);
        service.OnPastLevelEnd(true);
        Frames(1);
        Assert.Equal(1, Sent["level_start"]);
        Assert.Equal(1, Sent["level_end"]);
        Assert.Equal(1, Sent["ov_past_level_end"]);
        // The opening quote in the search text keeps ov_past_level_end from matching.
        var end = File.ReadAllLines(((LocalAnalyticsSdk)PlatformServices.Analytics).FilePath).First(l => l.Contains("\"level_end\""));
        // At 60 frames a second, 30 frames give a level time of 0.5 s and a frame average near
        // 0.0167, and the 60 frames before them bring total play time to 1.5 s.
        Assert.Matches("\"level_time\":0\\.5[0-9]*,\"avg_frame_time\":0\\.016[0-9]*,\"total_play_time\":1\\.5", end);
    }
}
