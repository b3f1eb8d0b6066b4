/*
 * Drives the CpiTestKit component and the StoreReview routine frame by frame in a headless host.
 * xUnit makes a new instance for each test, so the constructor and Dispose give every case its own
 * host and data folder. Each test adds the kit to a scene object, which also serves as the runner
 * that carries the review routine, and then advances time only through RunFrame. Results are read
 * from the kit, the done callback and the captured log.
 */
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.HyperCasual.Tests;

public sealed class CpiTestKitTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-cpi-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;

    public CpiTestKitTests()
    {
        // Frames last 0.5 s here, ten times the 0.05 s that the first test lets one frame add.
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, FrameTime = 0.5 });
    }

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_frame_counts_once_and_at_most_a_twentieth_of_a_second()
    {
        var kit = new SceneObject("kit").AddComponent<CpiTestKit>();
        host.RunFrame();
        Assert.Equal(0.05f, kit.EngagementTime, 5);
        // Two more steps without a RunFrame between them still belong to the same frame, so they
        // must add nothing.
        kit.Step();
        kit.Step();
        Assert.Equal(0.05f, kit.EngagementTime, 5);
    }

    [Fact]
    public void The_review_routine_requests_then_launches()
    {
        using var log = new LogCapture();
        var runner = new SceneObject("runner").AddComponent<CpiTestKit>();
        bool done = false;
        StoreReview.RequestReview(runner, () => done = true);
        var review = (LocalStoreReview)PlatformServices.Review;
        // The prompt may take up to two frames to appear; the loop stops at the first that shows
        // it.
        for (int i = 0; i < 2 && !review.PromptVisible; i++) host.RunFrame();
        Assert.True(review.PromptVisible);
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.True(done);
        Assert.Equal(new[] { "CoAndroidReview: RequestReviewFlow()", "CoAndroidReview: LauncheReviewFlow()", "CoAndroidReview end : 0" },
            log.Records.Where(r => r.message.StartsWith("CoAndroidReview", StringComparison.Ordinal)).Select(r => r.message));
    }

    [Fact]
    public void A_failed_review_request_is_logged_and_the_routine_ends()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("RequestReviewFlow Error: 3");
        ((LocalStoreReview)PlatformServices.Review).RequestErrorCode = 3;
        var runner = new SceneObject("runner").AddComponent<CpiTestKit>();
        bool done = false;
        StoreReview.RequestReview(runner, () => done = true);
        for (int i = 0; i < 3; i++) host.RunFrame();
        // The callback must run after a failure too, or a game waiting on it would hang.
        Assert.True(done);
        Assert.Contains("RequestReviewFlow Error: 3", log.Errors);
    }
}
