using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.Platform;

/// <summary>The outcome of one step of the store's review flow.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; internal set; }

    /// <summary>0 when the step succeeded.</summary>
    public int ErrorCode { get; internal set; }

    public object? ReviewInfo { get; internal set; }
}

/// <summary>The store's in-app review: a request step that yields review information, then a launch step.</summary>
public interface IStoreReviewSdk
{
    ReviewOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(object? reviewInfo);
}

/// <summary>
/// An in-window review prompt: the launch step shows it (the kit's review view draws <see cref="PromptVisible"/>)
/// and finishes when the player answers or, headless, after a moment.
/// </summary>
public sealed class LocalStoreReview : IStoreReviewSdk
{
    ReviewOperation? launch;

    public bool PromptVisible => launch != null && !launch.IsDone;

    /// <summary>Stars the player gave in the last prompt (0: dismissed).</summary>
    public int LastRating { get; private set; }

    public int Requests { get; private set; }

    public int RequestErrorCode { get; set; }

    public double HeadlessAnswerSeconds { get; set; } = 1.0;

    public ReviewOperation RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation();
        int code = RequestErrorCode;
        MainThread.Post(() =>
        {
            op.ErrorCode = code;
            op.ReviewInfo = code == 0 ? new object() : null;
            op.IsDone = true;
        }, 0.2);
        return op;
    }

    public ReviewOperation LaunchReviewFlow(object? reviewInfo)
    {
        var op = new ReviewOperation();
        if (reviewInfo == null)
        {
            op.ErrorCode = 1;
            op.IsDone = true;
            return op;
        }
        launch = op;
        if ((GameHost.Current?.Platform.IsHeadless ?? true) && !Replay.PlaysWindowSession) MainThread.Post(() => Answer(0), HeadlessAnswerSeconds);
        else HouseAdOverlay.EnsureCreated();
        return op;
    }

    /// <summary>The player's answer: stars 1 to 5, or 0 for "not now".</summary>
    public void Answer(int stars)
    {
        if (launch == null || launch.IsDone) return;
        LastRating = Math.Clamp(stars, 0, 5);
        launch.IsDone = true;
        launch = null;
    }
}
