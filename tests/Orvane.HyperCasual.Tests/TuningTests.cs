/*
 * Pins how SystemService turns a pixel density into an output size and render profile, and how it
 * tunes that choice from measured frame times. The constructor opens scratch preferences, starts a
 * headless host and then starts the record on a fresh service, which the tests drive directly.
 * Tests give the service a made-up screen with SetPhysicalScreen before they plan, apply or tune,
 * so the results don't depend on the machine. Tuning outcomes are read from LastTuningThresholds,
 * the record and the stored preferences.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

public sealed class TuningTests : IDisposable
{
    readonly ScratchData dir = new("tune");
    readonly GameHost host;
    readonly SystemService s;

    public TuningTests()
    {
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 9 });
        s = new SceneObject("kit").AddComponent<SystemService>();
        s.urpAssets = [Profile(1024), Profile(2048), Profile(4096)];
        s.StartRecord(null, null);
    }

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    static QualityProfile Profile(int shadowMap) => new() { mainLightShadowmapResolution = shadowMap };

    [Fact]
    public void Applying_sets_the_screen_resolution_and_the_chosen_profile()
    {
        s.SetPhysicalScreen(1080, 2400, 400);
        s.ApplyResolution(250, 4, true);
        // 250 of 400 dpi scales the screen by 0.625, giving 675 by 1500, and the width comes out
        // as 676. The 1500 side needs a shadow map larger than itself, so the 2048 profile at
        // index 1 is chosen.
        Assert.Equal((676, 1500), (Screen.Width, Screen.Height));
        var p = QualitySettings.RenderPipeline;
        Assert.Same(s.urpAssets[1], p);
        Assert.Equal(4, p.MsaaSampleCount);
        Assert.Equal(2, p.ShadowCascadeCount);
        Assert.Equal(256f, p.ShadowDistance);
        s.SetShadowDistanceOverride(20);
        Assert.Equal(20f, QualitySettings.RenderPipeline.ShadowDistance);
    }

    /// <summary>
    /// The second row asks for half scale, 360 by 640, but the short side stops at 480: the scale
    /// becomes 2/3 and the density in force 320 * 2/3 = 213.33. The third asks for more than the
    /// screen has and is held to 320.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 400f, 250f, 676, 1500, 250f)]
    [InlineData(720, 1280, 320f, 160f, 480, 856, 213.33f)]
    [InlineData(720, 1280, 320f, 500f, 720, 1280, 320f)]
    public void A_density_gives_its_output_size(int w, int h, float physicalDpi, float dpi, int outW, int outH, float inForce)
    {
        s.SetPhysicalScreen(w, h, physicalDpi);
        var plan = s.PlanResolution(dpi);
        Assert.Equal(outW, plan.Width);
        Assert.Equal(outH, plan.Height);
        Assert.Equal(inForce, s.ApplyResolution(dpi, 1, false), 1);
    }

    /// <summary>
    /// The pair is the index found and the index used. For 5000 no map is large enough, so the
    /// search reports -1 and the last profile, 2, is used.
    /// </summary>
    [Theory]
    [InlineData(1500f, 1, 1)]
    [InlineData(5000f, -1, 2)]
    [InlineData(100f, 0, 0)]
    public void The_render_profile_is_the_smallest_shadow_map_above_the_rendered_side(float side, int logged, int chosen)
    {
        Assert.Equal((logged, chosen), SystemService.PickShadowAsset([1024, 2048, 4096], side));
    }

    [Fact]
    public void No_render_profiles_is_a_configuration_error()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SystemService.PickShadowAsset([], 1500));
        Assert.Equal("解像度がありえない: 1500", e.Message);
    }

    [Fact]
    public void At_the_top_the_decision_is_down_or_keep()
    {
        s.SetPhysicalScreen(1080, 2400, 400);
        var r = s.Record!;
        // The density already equals the screen's, so there is no step up to take. The thresholds
        // are cumulative, so keep reaches 1.0 and leaves nothing above it.
        r.urpDpi = 400;
        r.msaa = 4;
        r.shadowCascadeEnabled = false;
        s.resolutionSettings.shadowCascadeEnabled = false;
        s.maxFpsForTuning = 60;
        s.TryChangeResolution(1000.0 / 60, false);
        var (down, keep) = s.LastTuningThresholds;
        Assert.Equal(1.0, keep, 9);
        Assert.True(down < 0.5);
        Assert.True(r.msaa is 4 or 2);
    }

    [Fact]
    public void A_level_with_no_frames_changes_nothing()
    {
        // Comparing the whole record as JSON catches a change to any stored field.
        var before = JsonRecord.ToJson(s.Record!);
        s.TryChangeResolution(0, false);
        Assert.Equal(before, JsonRecord.ToJson(s.Record!));
    }

    /// <summary>
    /// With equal weights, three choices split the range at 1/3 and 2/3. Down-only leaves two,
    /// which split it at 1/2 and end at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1 / 3.0, 2 / 3.0)]
    [InlineData(true, 0.5, 1.0)]
    public void Weights_that_are_all_zero_give_uniform_thresholds(bool downOnly, double down, double keep)
    {
        s.SetPhysicalScreen(1080, 2400, 400);
        s.maxFpsForTuning = 60;
        s.resolutionSettings.resoScorePower = 100000; // every score below 1 underflows to 0
        s.TryChangeResolution(1000.0 / 20, downOnly);
        Assert.Equal(down, s.LastTuningThresholds.down, 9);
        Assert.Equal(keep, s.LastTuningThresholds.keep, 9);
    }

    [Fact]
    public void A_slow_device_steps_down_and_stores_the_decision()
    {
        s.SetPhysicalScreen(1080, 2400, 400);
        s.maxFpsForTuning = 60;
        var r = s.Record!;
        r.urpDpi = 250;
        // A single call may decide to keep, so five are made at 15 frames a second against a
        // target of 60.
        for (int i = 0; i < 5; i++) s.TryChangeResolution(1000.0 / 15, true);
        Assert.True(r.urpDpi < 250);
        Assert.Contains("\"urpDpi\":" + r.urpDpi.ToString("R", System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString(SystemService.playerPrefsSaveDataKey));
    }
}
