/*
 * Tests how KitConfig.Load reads Orvane/config.json under the content root and the PUCKER_
 * environment variables, and how it treats values in the wrong form. The constructor points
 * Resources.ContentRoot at an empty temporary tree, so a test sees only what it writes or sets
 * itself. Content root, environment and cached configuration outlive a test, so Dispose puts them
 * back.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// content root and environment are shared by the process.
/// </summary>
[Collection("Process")]
public sealed class KitConfigTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real root before it is
    /// replaced.
    /// </summary>
    readonly string previousRoot = Resources.ContentRoot;
    readonly string root = Path.Combine(Path.GetTempPath(), "pucker-config-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;

    public KitConfigTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Orvane"));
        Resources.ContentRoot = root;
        host = GameHost.CreateHeadless();
    }

    public void Dispose()
    {
        host.Dispose();
        Environment.SetEnvironmentVariable("PUCKER_ATTRIBUTION_APP_TOKEN", null);
        Resources.ContentRoot = previousRoot;
        // Drops the cached configuration so that a later reader does not get one loaded from the
        // scratch root.
        KitConfig.Reset();
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_missing_config_switches_everything_off_with_one_warning()
    {
        using var log = new LogCapture();
        var c = KitConfig.Load();
        Assert.Null(c.InterstitialAdUnitId);
        Assert.Null(c.AttributionAppToken);
        Assert.Null(c.DebugTapSequence);
        // One warning covers the whole missing file; it is not repeated for each setting.
        Assert.Single(log.Records, r => r.type == LogType.Warning);
    }

    [Fact]
    public void Values_in_the_wrong_form_are_dropped_without_showing_them()
    {
        File.WriteAllText(Path.Combine(root, "Orvane", "config.json"),
            """{ "interstitialAdUnitId": "NOT-HEX-but-16ch", "bannerAdUnitId": "c8e2f6a4b0d19375", "attributionAppToken": "p4k7r2m9x1qz", "debugTapSequence": "12a" }""");
        // The file has a token as well; the environment's value must win.
        Environment.SetEnvironmentVariable("PUCKER_ATTRIBUTION_APP_TOKEN", "envtoken0001");
        using var log = new LogCapture();
        var c = KitConfig.Load();
        Assert.Null(c.InterstitialAdUnitId);
        Assert.Equal("c8e2f6a4b0d19375", c.BannerAdUnitId);
        Assert.Equal("envtoken0001", c.AttributionAppToken);
        Assert.Null(c.DebugTapSequence);
        // One warning for the interstitial id and one for the tap sequence. The replaced token is
        // not a fault and adds none.
        Assert.Equal(2, log.Records.Count(r => r.type == LogType.Warning));
        Assert.DoesNotContain(log.Records, r => r.message.Contains("NOT-HEX") || r.message.Contains("12a") || r.message.Contains("envtoken0001") || r.message.Contains("c8e2f6a4b0d19375"));
    }

    /// <summary>
    /// A trailing \n is the telling case: in a .NET regex, $ also matches just before a final line
    /// feed, so a pattern ending in it would let such a value pass.
    /// </summary>
    [Theory]
    [InlineData("PUCKER_INTERSTITIAL_AD_UNIT_ID", "c8e2f6a4b0d19375\n")]
    [InlineData("PUCKER_REWARDED_AD_UNIT_ID", "c8e2f6a4b0d19375\r\n")]
    [InlineData("PUCKER_BANNER_AD_UNIT_ID", "\nc8e2f6a4b0d19375")]
    [InlineData("PUCKER_ATTRIBUTION_APP_TOKEN", "p4k7r2m9x1qz\n")]
    [InlineData("PUCKER_DEBUG_TAP_SEQUENCE", "1397\n")]
    public void A_setting_with_a_line_break_around_it_is_not_in_the_form(string variable, string value)
    {
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            using var log = new LogCapture();
            var c = KitConfig.Load();
            // The scratch root has no config file, so the variable is the only source and all five
            // settings must stay null.
            Assert.Null(c.InterstitialAdUnitId);
            Assert.Null(c.RewardedAdUnitId);
            Assert.Null(c.BannerAdUnitId);
            Assert.Null(c.AttributionAppToken);
            Assert.Null(c.DebugTapSequence);
            // The warning names the variable, which tells the user where to look without printing
            // the value.
            Assert.Contains(log.Records, r => r.type == LogType.Warning && r.message.Contains(variable));
        }
        finally
        {
            // Dispose clears only the attribution token's variable, so the others have to be
            // removed here, even when an assertion throws.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void The_committed_config_is_well_formed()
    {
        // Leaves the scratch root for the real content, so this reads the config that ships with
        // the project.
        Resources.ContentRoot = previousRoot;
        using var log = new LogCapture();
        var c = KitConfig.Load();
        Assert.NotNull(c.InterstitialAdUnitId);
        Assert.NotNull(c.RewardedAdUnitId);
        Assert.NotNull(c.BannerAdUnitId);
        Assert.NotNull(c.AttributionAppToken);
        Assert.NotNull(c.DebugTapSequence);
        Assert.NotNull(c.LocalAds);
        Assert.DoesNotContain(log.Records, r => r.type != LogType.Log);
    }
}
