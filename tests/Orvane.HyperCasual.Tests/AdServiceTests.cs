/*
 * Drives AdService against the local ad mediation in a headless host, covering load retries,
 * showing, clicks, start-up faults and country detection. Each test sets up the mediation, starts
 * the service through Start, then advances time with Frames and reads the service's state, the log
 * or the event counts. Nothing moves between calls to Frames, so every wait is written as a number
 * of frames, with 60 taken as one second. Mediation settings are changed before Start, because
 * loading begins during start-up.
 */
using System.Collections;
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual.Tests;

public sealed class AdServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own data
    /// directory.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-ads-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;
    readonly AdService ads;
    readonly Analytics analytics = new(null);
    readonly LocalAdMediation mediation;
    readonly List<string> sent = new();

    public AdServiceTests()
    {
        // The host has to exist before PlatformServices.Ads is read, and the fixed seed keeps runs
        // repeatable.
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1 });
        mediation = (LocalAdMediation)PlatformServices.Ads;
        var o = new SceneObject("ads");
        ads = o.AddComponent<AdService>();
        ads.useConfiguredAdSettings = false;
        ads.emergencyNextButton = new SceneObject("next").AddComponent<Button>();
        var backend = new AnalyticsBackend(false);
        analytics.SetBackend(backend);
    }

    public void Dispose()
    {
        // The host goes first so that files it may hold open are released before the directory is
        // deleted.
        host.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Runs the host frame first, then the two manual updates, so events the service queues in a
    /// frame reach the analytics update of that same frame.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            host.RunFrame();
            ads.ManualUpdate();
            analytics.ManualUpdate();
        }
    }

    /// <summary>
    /// A routine runs up to its first wait inside this call, which is why some tests can check
    /// IsRunning without running a frame.
    /// </summary>
    Routine Run(IEnumerator r) => ads.StartRoutine(r);

    /// <summary>
    /// Half a second is enough for start-up but not for the first interstitial to load; tests that
    /// need one run more frames.
    /// </summary>
    void Start()
    {
        Run(ads.CoStart(null, analytics, new TestAdKeys()));
        Frames(30);
        Assert.True(ads.Ready);
    }

    /// <summary>
    /// An event that was not sent has no key, so its absence is tested with ContainsKey; indexing
    /// would throw.
    /// </summary>
    Dictionary<string, int> Events => ((LocalAnalyticsSdk)PlatformServices.Analytics).EventCounts;

    [Fact]
    public void Failed_loads_back_off_up_to_64_seconds()
    {
        using var log = new LogCapture();
        // No fill with no load time makes each request fail at once, leaving the back-off as the
        // only delay.
        mediation.Settings.fill = 0;
        mediation.Settings.loadSeconds = 0;
        Start();
        var failures = log.Records.Where(r => r.message.StartsWith("Interstitial Load Failed: ", StringComparison.Ordinal));
        // The query is lazy and recounts the log on each pass. The six waits before the seventh
        // failure add up to 2+4+8+16+32+64 = 126 seconds, inside the guard's 200.
        for (int guard = 0; failures.Count() < 7 && guard < 60 * 200; guard++) Frames(1);
        Assert.Equal(["t=2", "t=4", "t=8", "t=16", "t=32", "t=64", "t=64"], failures.Take(7).Select(r => r.message.Split(' ')[^1]));
        Assert.Equal("Interstitial Load Failed: 7 t=64", failures.ElementAt(6).message);
    }

    [Fact]
    public void Offline_loads_retry_every_two_seconds_without_growing_the_back_off()
    {
        using var log = new LogCapture();
        host.Options.Offline = true;
        Start();
        Frames(60 * 9);
        var failures = log.Records.Where(r => r.message.StartsWith("Interstitial Load Failed: ", StringComparison.Ordinal)).Select(r => r.message).ToList();
        // Nine seconds at one try every two leaves room for at least three failures. The attempt
        // number stays at 1, and the mediation receives no request while offline.
        Assert.True(failures.Count >= 3);
        Assert.All(failures, m => Assert.Equal("Interstitial Load Failed: 1 t=2", m));
        Assert.Equal(0, mediation.LoadRequests);
        host.Options.Offline = false;
        // Four seconds cover what is left of a two-second wait plus the load itself.
        Frames(60 * 4);
        Assert.True(ads.InterstitialReady);
    }

    [Fact]
    public void A_queued_rewarded_load_holds_the_interstitial_countdown()
    {
        mediation.Settings.fill = 0;
        mediation.Settings.loadSeconds = 0;
        Start();
        while (ads.InterstitialLoadTimer < 1) Frames(1);
        // The timer is at least a second from here, so a countdown still running would change it
        // within one frame, and the exact comparison would fail.
        float t = ads.InterstitialLoadTimer;
        ads.LoadRewarded();
        Frames(1);
        Assert.Equal(t, ads.InterstitialLoadTimer);
    }

    [Fact]
    public void Showing_while_an_ad_plays_does_nothing()
    {
        mediation.Settings.neverEnds = true;
        Start();
        Frames(120);
        Assert.True(ads.InterstitialReady);
        var first = Run(ads.CoShowInterstitial("a"));
        Frames(2);
        Assert.True(ads.Playing);
        var second = Run(ads.CoShowInterstitial("b"));
        // The second call ends without waiting and leaves the first ad playing; LastAdShown stays
        // false until that ad is over.
        Assert.False(second.IsRunning);
        Assert.True(ads.Playing);
        Assert.False(ads.LastAdShown);

        // The ad never reports its end: after 5 s the emergency button is the way out, and counts as shown.
        Frames(310);
        Assert.True(ads.AnyVisible);
        ads.emergencyNextButton!.Press();
        Frames(2);
        Assert.False(first.IsRunning);
        Assert.True(ads.LastAdShown);
        Assert.False(ads.AnyVisible);
    }

    /// <summary>A game key set that cannot give its rewarded unit; with no parameterless constructor it is never picked by <see cref="AdKeys.Instantiate"/>.</summary>
    sealed class FaultyKeys(string fault) : AdKeys
    {
        /// <summary>
        /// The banner and interstitial units can be read, so start-up fails precisely when it asks
        /// for the rewarded one.
        /// </summary>
        public override string? BannerAdUnitId => TestAdKeys.unit;

        public override string? InterstitialAdUnitId => TestAdKeys.unit;

        public override string? RewardedAdUnitId => throw new InvalidOperationException(fault);
    }

    [Fact]
    public void A_fault_in_the_sdk_start_up_leaves_the_service_never_ready_and_showing_no_ads()
    {
        using var _ = TestLog.Expect("rewarded unit unreadable");
        var start = Run(ads.CoStart(null, analytics, new FaultyKeys("rewarded unit unreadable")));
        Frames(60 * 5);
        // The routine ends on the exception instead of hanging. Later load and show calls must
        // then return without reaching the mediation, hence the zero requests and impressions.
        Assert.False(start.IsRunning);
        Assert.False(ads.Ready);
        ads.LoadRewarded();
        var show = Run(ads.CoShowInterstitial("x"));
        Frames(60 * 5);
        Assert.False(show.IsRunning);
        Assert.False(ads.Playing);
        Assert.False(ads.LastAdShown);
        Assert.Equal(0, mediation.LoadRequests);
        Assert.Null(mediation.VisibleBanner);
        Assert.Equal(0, mediation.Impressions);
    }

    /// <summary>
    /// Both the two-letter and the three-letter code count, in either case.
    /// </summary>
    [Theory]
    [InlineData("cn", true)]
    [InlineData("CHN", true)]
    [InlineData("us", false)]
    public void The_country_code_tells_china_apart(string code, bool china)
    {
        mediation.Settings.countryCode = code;
        Start();
        Assert.Equal(china, ads.IsInChina);
    }

    [Fact]
    public void Zero_revenue_and_second_clicks_report_nothing()
    {
        mediation.Settings.revenue = 0;
        Start();
        Frames(120);
        Run(ads.CoShowInterstitial("x"));
        Frames(2);
        // Both clicks land while the ad is on screen; one impression reports a single click. The
        // 300 frames after them let the ad end by itself.
        mediation.Click();
        mediation.Click();
        Frames(300);
        Assert.False(ads.Playing);
        Assert.True(ads.LastAdShown);
        Assert.False(Events.ContainsKey("ov_revenue"));
        Assert.Equal(1, Events["ov_ad_click"]);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_reports_it()
    {
        Start();
        var r = Run(ads.CoShowInterstitial(null));
        Assert.False(r.IsRunning);
        // The event is only queued by the show call; the analytics update in this frame sends it.
        Frames(1);
        Assert.Equal(1, Events["ov_interstitial_not_ready"]);
        Assert.False(ads.LastAdShown);
    }
}
