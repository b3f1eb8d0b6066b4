/*
 * Polls the platform's review service in two steps, first requesting a flow and then launching it,
 * resuming until each reports IsDone. The public routines share one private routine, and
 * RequestReview starts the callback variant on the given behaviour.
 */
using System.Collections;
using Pucker.Engine;
using Orvane.Platform;

namespace Orvane.HyperCasual;

/// <summary>The store's in-app review prompt as a step routine.</summary>
public static class StoreReview
{
    public static IEnumerator CoRequestReview()
    {
        yield return CoRequestReviewImpl();
    }

    public static IEnumerator CoRequestReview(Action? onComplete)
    {
        yield return CoRequestReviewImpl();
        // Runs after a failed request or launch too, because yield break ends only the inner
        // routine; it signals the end, not success.
        onComplete?.Invoke();
    }

    public static void RequestReview(Behaviour runner, Action? onComplete) => runner.StartRoutine(CoRequestReview(onComplete));

    static IEnumerator CoRequestReviewImpl()
    {
        var manager = PlatformServices.Review;
        var request = manager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        Log.Info("CoAndroidReview: RequestReviewFlow()");
        if (request.ErrorCode != 0)
        {
            Log.Error("RequestReviewFlow Error: " + request.ErrorCode);
            yield break;
        }
        // Needs the ReviewInfo of a finished, error-free request.
        var launch = manager.LaunchReviewFlow(request.ReviewInfo);
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (!launch.IsDone) yield return null;
        if (launch.ErrorCode != 0) Log.Error("LaunchReviewFlow Error: " + launch.ErrorCode);
        Log.Info("CoAndroidReview end : " + launch.ErrorCode);
    }
}
