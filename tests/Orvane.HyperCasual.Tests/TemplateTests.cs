/*
 * Loads the kit's content in a headless host and checks that it runs without logging an error. The
 * theory loads a template, instantiates it and runs one frame, so faults in loading and in the
 * first update both show. The fact plays the demo scene from an empty data directory and then
 * reads the service's record and the analytics counts.
 */
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.HyperCasual.Tests;

public class KitTemplateTests
{
    [Theory]
    [InlineData("Orvane/HyperCasual/Prefabs/SystemService")]
    [InlineData(HouseAdOverlay.templatePath)]
    public void Kit_templates_load_cleanly(string path)
    {
        using var host = GameHost.CreateHeadless();
        using var log = new LogCapture();
        var t = Resources.Load<SceneObject>(path);
        Assert.NotNull(t);
        Assert.Empty(log.Errors);
        var copy = SceneObject.Instantiate(t);
        host.RunFrame();
        Assert.Empty(log.Errors);
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void The_kit_demo_runs_levels_shows_ads_and_asks_for_the_review_once()
    {
        using var dir = new ScratchData("kitdemo");
        dir.OpenPreferences();
        using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 2 });
        using var log = new LogCapture();
        Assert.NotNull(host.LoadStartScene("Demo/Kit"));
        // At the default 60 frames a second this is 100 seconds of play, enough for the 15 level
        // starts and two ads asserted below.
        host.Run(60 * 100);
        Assert.Empty(log.Errors);
        var service = SceneObject.FindObjectOfType<SystemService>()!;
        Assert.True(service.Record!.reviewRequested);
        Assert.True(service.AdsShown >= 2);
        var sent = ((LocalAnalyticsSdk)PlatformServices.Analytics).EventCounts;
        Assert.Equal(1, sent["ov_store_review"]);
        Assert.Equal(1, sent["ov_first_open"]);
        Assert.True(sent["level_start"] >= 15);
    }
}
