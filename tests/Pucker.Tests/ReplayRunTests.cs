/*
 * Runs the whole program through Program.Main on hand-written replay files and judges it by the
 * JSON report it leaves. Each test writes its replay into a temporary folder of its own, plays the
 * kit's demo scene for a set number of frames, and counts the kit events in the report. One test
 * covers taps on the house banner, the other how the replay's source decides whether an
 * interstitial closes by itself.
 */
using System.Text.Json;

namespace Pucker.Tests;

/// <summary>
/// Classes in the same xUnit collection do not run side by side, which matters here because
/// Program.Main works on state that belongs to the whole process.
/// </summary>
[Collection("Process")]
public sealed class ReplayRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-replayrun-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(270, 915, 1)] // the house banner, bottom centre of a 540x960 window
    [InlineData(270, 700, 0)] // above it
    public void A_quick_tap_on_the_house_banner_is_its_click_and_reports_one_ad_click_per_impression(int x, int y, int adClicks)
    {
        // Two taps, each pressed and released between the same two frames, well after the banner came up.
        string Tap(int frame, string type) => $"{{\"frame\": {frame}, \"pointer\": 0, \"type\": \"{type}\", \"x\": {x}, \"y\": {y}, \"windowWidth\": 540, \"windowHeight\": 960}}";
        var replay = Path.Combine(dir, "taps.json");
        File.WriteAllText(replay, "{\"version\": 2, \"seed\": 3, \"events\": [" + string.Join(",", Tap(150, "down"), Tap(150, "up"), Tap(170, "down"), Tap(170, "up")) + "]}");
        var report = Path.Combine(dir, "r.json");
        int code = Program.Main(["--headless", "--scene", "Demo/Kit", "--replay", replay, "--frames", "200", "--strict", "--data-dir", Path.Combine(dir, "data"), "--report", report]);

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var events = doc.RootElement.GetProperty("kit").GetProperty("events");
        // One impression was reported, so the two taps on the banner must come to one click, not
        // two.
        Assert.Equal(1, events.GetProperty("ov_revenue").GetInt32());
        // An event that never happened may be missing from the report, which counts as zero.
        Assert.Equal(adClicks, events.TryGetProperty("ov_ad_click", out var c) ? c.GetInt32() : 0);
        // All four pointer events were played, so the row that expects no click cannot pass
        // because its taps never arrived.
        Assert.Equal(4, doc.RootElement.GetProperty("replay").GetProperty("played").GetInt32());
    }

    [Fact]
    public void Replaying_a_window_session_leaves_the_interstitial_up_until_the_player_closes_it()
    {
        // Returns how many levels were started in 2700 frames without input. The two runs differ
        // only in the source named in the replay; each has its own data folder, so the second does
        // not go on from the first one's progress.
        int Levels(string source)
        {
            var replay = Path.Combine(dir, source + ".json");
            File.WriteAllText(replay, "{\"version\": 2, \"source\": \"" + source + "\", \"seed\": 3, \"events\": []}");
            var report = Path.Combine(dir, source + ".report.json");
            Assert.Equal(0, Program.Main(["--headless", "--scene", "Demo/Kit", "--replay", replay, "--frames", "2700", "--strict", "--data-dir", Path.Combine(dir, source), "--report", report]));
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var kit = doc.RootElement.GetProperty("kit");
            // Exactly one interstitial must have come up in either run; otherwise the level counts
            // would say nothing about how it closes.
            Assert.Equal("interstitial", Assert.Single(kit.GetProperty("adsShown").EnumerateArray()).GetString());
            return kit.GetProperty("events").GetProperty("level_start").GetInt32();
        }

        // Nobody closes the window's ad, so its levels stop; headless, the ad ends on its own and they go on.
        Assert.True(Levels("window") < Levels("headless"));
    }
}
