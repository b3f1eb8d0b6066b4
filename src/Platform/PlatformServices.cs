/*
 * Keeps one set of service objects per host and hands them out through static properties. Join
 * installs a fresh set built from the host's options and adds a system that drives the local ad
 * service at each frame start. Setting a property replaces that service for the current host only.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Orvane.Platform;

/// <summary>The outside services the kit talks to, as a vendor SDK would be reached. Local stand-ins by default.</summary>
public static class PlatformServices
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal string dataDir;
        internal IAnalyticsSdk analytics;
        internal IAttributionSdk attribution;
        internal IVibratorDevice vibrator = new NoVibrator();
        internal IAdMediationSdk ads;
        internal IStoreReviewSdk review = new LocalStoreReview();

        internal State(string dataDir, LocalAdMediation ads)
        {
            this.dataDir = dataDir;
            analytics = new LocalAnalyticsSdk(dataDir);
            attribution = new LocalAttributionSdk(dataDir);
            this.ads = ads;
        }
    }

    static readonly HostLocal<State> state = new(static () => new State(DefaultDataDir, new LocalAdMediation()));
    static State S => state.Value;

    /// <summary>
    /// The process id keeps runs at the same time from writing to one directory.
    /// </summary>
    static string DefaultDataDir => Path.Combine(Path.GetTempPath(), "pucker-data-" + Environment.ProcessId);

    internal static void Join(GameHost host)
    {
        // Without a seed the tick count is used, so the ad service's seed then differs between
        // runs.
        state.Set(new State(host.Options.DataDir ?? DefaultDataDir, new LocalAdMediation(null, host.Options.Seed ?? Environment.TickCount)));
        host.AddSystem(new AdTicker(host.Platform.IsHeadless));
    }

    public static string DataDir => S.dataDir;

    public static IAnalyticsSdk Analytics { get => S.analytics; set => S.analytics = value; }

    public static IAttributionSdk Attribution { get => S.attribution; set => S.attribution = value; }

    public static IVibratorDevice Vibrator { get => S.vibrator; set => S.vibrator = value; }

    public static IAdMediationSdk Ads { get => S.ads; set => S.ads = value; }

    public static IStoreReviewSdk Review { get => S.review; set => S.review = value; }

    sealed class AdTicker(bool headless) : IEngineSystem
    {
        public void OnFrameStart()
        {
            // Ads is read anew each frame, so a replaced service is no longer ticked. A headless
            // replay of a window session counts as not headless, the same test LaunchReviewFlow
            // makes.
            if (Ads is LocalAdMediation local) local.Tick(headless && !Replay.PlaysWindowSession);
        }
    }
}
