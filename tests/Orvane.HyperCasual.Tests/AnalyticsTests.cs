/*
 * Checks the analytics queue and the attribution wrapper through the files that the local SDKs
 * write. Events wait in Analytics until a backend has been set and has become ready, and
 * ManualUpdate then hands them over. Readiness takes host frames, so tests run frames before or
 * along with ManualUpdate and then read the file line by line. The attribution test works the same
 * way, and also makes sure that keys from TestAdKeys reach neither the file nor the log.
 */
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.HyperCasual.Tests;

public sealed class AnalyticsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-kit-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;
    readonly LocalAnalyticsSdk sdk;

    public AnalyticsTests()
    {
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        // Read after the host is created, since the services belong to the current host.
        sdk = (LocalAnalyticsSdk)PlatformServices.Analytics;
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Nothing written yet means no file, which counts as no lines.
    /// </summary>
    string[] Lines() => File.Exists(sdk.FilePath) ? File.ReadAllLines(sdk.FilePath) : [];

    [Fact]
    public void Events_queued_before_the_backend_is_ready_are_sent_in_order()
    {
        var analytics = new Analytics(null);
        analytics.AddEvent("first", null);
        analytics.AddEvent(Analytics.EventType.LevelStart, [new Analytics.Param("total_play_time", 1.5)]);
        analytics.SetUserProperty([new("test_group_0", "LevelTable_50")]);
        analytics.SetBackend(new AnalyticsBackend(false));
        analytics.AddEvent("third", []);
        // User properties are held apart from the queue, so three events are counted, not four.
        // Setting the backend sends nothing by itself, and an event added after it still queues
        // behind the earlier ones.
        Assert.Equal(3, analytics.QueuedCount);
        Assert.Empty(Lines());
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
            analytics.ManualUpdate();
        }
        Assert.Equal(0, analytics.QueuedCount);
        var lines = Lines();
        Assert.Equal(4, lines.Length);
        // The user property comes first although it was set after two events, so those events are
        // already recorded under the test group. Null and empty parameter lists are both written
        // as {}.
        Assert.Contains("\"userProperty\":\"test_group_0\",\"value\":\"LevelTable_50\"", lines[0]);
        Assert.Contains("\"event\":\"first\",\"params\":{}", lines[1]);
        Assert.Contains("\"event\":\"level_start\",\"params\":{\"total_play_time\":1.5}", lines[2]);
        Assert.Contains("\"event\":\"third\",\"params\":{}", lines[3]);

        // Only the first stored set of user properties is ever sent.
        analytics.SetUserProperty([new("test_group_0", "other")]);
        Assert.Equal(4, Lines().Length);
    }

    /// <summary>
    /// The limit is inclusive: 99 characters pass whole, 150 lose the last 51, and an empty string
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData(150, 99)]
    [InlineData(99, 99)]
    [InlineData(98, 98)]
    [InlineData(0, 0)]
    public void String_parameters_are_cut_to_99_characters(int length, int expected)
    {
        Assert.Equal(expected, new Analytics.Param("m", new string('x', length)).StringValue!.Length);
    }

    [Fact]
    public void A_null_string_parameter_becomes_empty()
    {
        Assert.Equal("", new Analytics.Param("m", (string?)null).StringValue);
        Assert.Equal(Analytics.ParamType.Custom, new Analytics.Param("m", 3L).Type);
        // A double is reported as Float; there is one kind for floating-point values.
        Assert.Equal(Analytics.ValueType.Float, new Analytics.Param("m", 3.0).ValueType);
    }

    [Fact]
    public void A_dummy_backend_consumes_the_queue_and_sends_nothing()
    {
        var analytics = new Analytics(null);
        analytics.AddEvent("lost", null);
        analytics.SetBackend(new AnalyticsBackend(true));
        // No frame has run yet, so a dummy backend must be ready at once for this single update to
        // empty the queue.
        analytics.ManualUpdate();
        Assert.Equal(0, analytics.QueuedCount);
        host.RunFrame();
        Assert.Empty(Lines());
    }

    [Fact]
    public void An_unavailable_backend_logs_an_error_and_drops_events()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("could not resolve all dependencies: UnavailableOther");
        // Must be set before SetBackend, which starts the dependency check that reads it.
        sdk.DependencyStatus = AnalyticsDependencyStatus.UnavailableOther;
        var analytics = new Analytics(null);
        analytics.SetBackend(new AnalyticsBackend(false));
        analytics.AddEvent("lost", null);
        for (int i = 0; i < 10; i++) host.RunFrame();
        analytics.ManualUpdate();
        // A failed check still empties the queue, so events do not pile up for a backend that will
        // not come.
        Assert.Equal(0, analytics.QueuedCount);
        Assert.Empty(Lines());
        Assert.Single(log.Errors, e => e.Contains("UnavailableOther"));
    }

    [Fact]
    public void The_attribution_record_arrives_and_tokens_stay_out_of_the_files()
    {
        using var log = new LogCapture();
        var wrapper = new SceneObject("kit").AddComponent<AttributionWrapper>();
        var attribution = (LocalAttributionSdk)PlatformServices.Attribution;
        wrapper.ManualStart();
        Assert.True(attribution.Started);
        // The record arrives later through a callback, so callers have to cope with null just
        // after the start; two seconds of frames are enough here.
        Assert.Null(wrapper.Attribution);
        for (int i = 0; i < 120; i++) host.RunFrame();
        Assert.Equal("Organic", wrapper.Attribution!.Network);
        Assert.Equal(attribution.AdvertisingId, wrapper.Attribution.AdId);
        Assert.Contains(log.Records, r => r.message.StartsWith("[AttributeionInfo]\n\tAdId: ", StringComparison.Ordinal));

        wrapper.SendAdRevenueEvent(0.01, "House", TestAdKeys.unit, "interstitial");
        wrapper.OnLevelStart();
        var text = File.ReadAllText(attribution.FilePath);
        Assert.DoesNotContain(TestAdKeys.token, text);
        Assert.DoesNotContain(TestAdKeys.session, text);
        Assert.DoesNotContain(TestAdKeys.unit, text);
        // The revenue figure proves that the event was written, so the missing ad unit above is
        // not simply due to an empty file.
        Assert.Contains("\"adRevenue\":0.01", text);
        Assert.Equal(1, attribution.TrackedEvents); // the session token; the level-start token is left empty
        Assert.DoesNotContain(log.Records, r => r.message.Contains(TestAdKeys.token) || r.message.Contains(TestAdKeys.session));
    }
}

/// <summary>
/// Supplies recognisable keys to these tests and to AdServiceTests. It needs its parameterless
/// constructor so that AdKeys.Instantiate can pick it, as the attribution test does not pass it in.
/// Keys not overridden here keep the base class's value, and the level-start token is one of them.
/// </summary>
public sealed class TestAdKeys : AdKeys
{
    /// <summary>
    /// The values should stay unlike any ordinary text in the log or files, because the attribution
    /// test searches for them as plain substrings.
    /// </summary>
    public const string token = "abcdefghijkl";
    public const string session = "sess01";
    public const string unit = "0123456789abcdef";

    public override string? AttributionAppToken => token;

    public override string? AttributionSessionStartEventToken => session;

    public override string? InterstitialAdUnitId => unit;
}
