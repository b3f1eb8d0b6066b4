/*
 * Runs interstitial, rewarded and banner ads over a mediation SDK. CoStart initialises the SDK,
 * subscribes for the formats that have a unit id and sets ready; only then does ManualUpdate,
 * meant to run once a frame, drive the two load timers and a pending banner hide. The show
 * coroutines set Playing and wait until an SDK callback or the emergency button clears it, so
 * callers read LastAdShown and LastRewardedReceived after the coroutine ends. The callbacks also
 * rearm the timers and pass revenue and clicks to analytics.
 */
using System.Collections;
using Pucker.Engine;
using Pucker.Engine.UI;
using Orvane.Platform;

namespace Orvane.HyperCasual;

/// <summary>
/// Loads and shows interstitial and rewarded ads and keeps a banner up, through the ad-mediation service.
/// One float timer per full-screen format holds its load state (see the constants); failed loads back off.
/// </summary>
public sealed class AdService : Behaviour
{
    /// <summary>
    /// A timer beyond plus or minus this value is a state and not a time: float.MaxValue means an
    /// ad is loaded, -float.MaxValue means none is wanted. Between the two limits a positive value
    /// counts the seconds to the next load request, and zero or less means a request is in flight.
    /// </summary>
    const float readyThreshold = 1e10f;

    public float emergencyNextButtonWaitTime = 5;
    public float checkLoadStateInterval = 1;

    /// <summary>The local house-ad service takes its fill, timing and revenue from the kit configuration.</summary>
    public bool useConfiguredAdSettings = true;

    /// <summary>The full-screen next button on the kit canvas, shown if an ad never reports its end.</summary>
    public Button? emergencyNextButton;

    SystemService? systemService;
    Analytics? analytics;
    AdKeys? adKeys;
    IAdMediationSdk? sdk;
    bool ready;
    int interstitialLoadFailCount;
    int rewardedLoadFailCount;
    float interstitialLoadTimer;
    float rewardedLoadTimer;
    float loadStateCheckTimer;
    bool bannerDisableRequested;
    bool currentBannerClicked;
    bool currentFullScreenAdClicked;

    public bool Playing { get; private set; }

    /// <summary>
    /// Set when an ad is hidden or the player leaves it by the emergency button; a display failure
    /// or an ad that was not ready leaves it false.
    /// </summary>
    public bool LastAdShown { get; private set; }

    public bool LastRewardedReceived { get; private set; }

    public bool IsInChina { get; private set; }

    public bool Ready => ready;

    public float InterstitialLoadTimer => interstitialLoadTimer;

    public float RewardedLoadTimer => rewardedLoadTimer;

    public bool InterstitialReady => ready && interstitialLoadTimer > readyThreshold;

    public bool RewardedReady => ready && rewardedLoadTimer > readyThreshold;

    /// <summary>
    /// Covers the whole band between the limits, so it is true during the countdown and also while
    /// a load is in flight.
    /// </summary>
    public bool IsInterstitialQueued => interstitialLoadTimer > -readyThreshold && interstitialLoadTimer < readyThreshold;

    public bool IsRewardedQueued => rewardedLoadTimer > -readyThreshold && rewardedLoadTimer < readyThreshold;

    public bool IsInterstitialLoading => interstitialLoadTimer > -readyThreshold && interstitialLoadTimer <= 0;

    public bool IsRewardedLoading => rewardedLoadTimer > -readyThreshold && rewardedLoadTimer <= 0;

    public bool AnyVisible => emergencyNextButton != null && emergencyNextButton.SceneObject.ActiveSelf;


    public IEnumerator CoStart(SystemService? systemService, Analytics? analytics, AdKeys adKeys)
    {
        this.systemService = systemService;
        this.analytics = analytics;
        this.adKeys = adKeys;
        sdk = PlatformServices.Ads;
        // Has to come before Initialize, which CoInitializeMediationSdk calls below; an SDK other
        // than the local one is left as it is.
        if (useConfiguredAdSettings && sdk is LocalAdMediation local && KitConfig.Current.LocalAds != null) local.ApplySettings(KitConfig.Current.LocalAds);
        loadStateCheckTimer = checkLoadStateInterval;
        // Parks rewarded ads until LoadRewarded is called. The default of 0 would read as a load
        // in flight and would hold back the interstitial countdown in ManualUpdate.
        rewardedLoadTimer = -float.MaxValue;
        emergencyNextButton?.OnClick.AddListener(OnClickEmergencyNextButton);
        ShowEmergency(false);
        yield return CoInitializeMediationSdk();
    }

    /// <summary>
    /// The wait for the SDK has no time limit and stands outside the try, because C# allows no
    /// yield return in a try block that has a catch. If the set-up throws, ready stays false, so
    /// ManualUpdate does nothing and no full-screen ad counts as ready.
    /// </summary>
    IEnumerator CoInitializeMediationSdk()
    {
        sdk!.Initialize();
        while (!sdk.IsInitialized) yield return null;
        try
        {
            SetupMediationSdkCallbacks();
            ProcessMediationSdkConfiguration();
            systemService?.AttributionWrapper?.CheckNewAttStatus();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // Half set up is worse than off: a banner created before the fault would still show on its first load.
            Unsubscribe();
            yield break;
        }
        ready = true;
    }

    /// <summary>
    /// A format without a unit id gets no subscriptions. Interstitials start loading by themselves
    /// through the tiny timer, while rewarded ads wait for LoadRewarded.
    /// </summary>
    void SetupMediationSdkCallbacks()
    {
        var keys = adKeys!;
        if (!string.IsNullOrEmpty(keys.BannerAdUnitId))
        {
            sdk!.BannerRevenuePaid += OnBannerRevenuePaid;
            sdk.BannerClicked += OnBannerClicked;
            // Subscribed before the banner is created, so that its first load cannot be missed.
            sdk.BannerLoaded += OnFirstBannerLoaded;
            sdk.CreateBanner(keys.BannerAdUnitId, BannerPosition.BottomCenter);
            sdk.SetBannerBackgroundColor(keys.BannerAdUnitId, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        }
        if (!string.IsNullOrEmpty(keys.InterstitialAdUnitId))
        {
            sdk!.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
            sdk.InterstitialHidden += OnInterstitialHidden;
            sdk.InterstitialRevenuePaid += OnInterstitialRevenuePaid;
            sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
            sdk.InterstitialClicked += OnInterstitialClicked;
            interstitialLoadTimer = 0.001f;
        }
        if (!string.IsNullOrEmpty(keys.RewardedAdUnitId))
        {
            sdk!.RewardedDisplayFailed += OnRewardedDisplayFailed;
            sdk.RewardedHidden += OnRewardedHidden;
            sdk.RewardedRevenuePaid += OnRewardedRevenuePaid;
            sdk.RewardedReceived += OnRewardedReceived;
            sdk.RewardedLoadFailed += OnRewardedLoadFailed;
            sdk.RewardedClicked += OnRewardedClicked;
        }
    }

    void ProcessMediationSdkConfiguration()
    {
        string code = (sdk!.CountryCode ?? "").ToUpperInvariant();
        // Matches anywhere in the upper-cased code, so "zh-CN" counts too. The three tests are all
        // needed, since neither "CHN" nor "CHINA" contains "CN". A missing country code gives
        // false.
        IsInChina = code.Contains("CN", StringComparison.Ordinal) || code.Contains("CHN", StringComparison.Ordinal) || code.Contains("CHINA", StringComparison.Ordinal);
    }

    public void ManualUpdate()
    {
        if (!ready) return;
        // Unscaled time keeps the loads going while the game's own time is stopped.
        float dt = Time.UnscaledDeltaTime;
        // Rewarded ads go first: while their timer is in the band, counting down or loading, the
        // interstitial countdown stands still. It moves on once the rewarded ad is loaded or
        // parked.
        if (rewardedLoadTimer > -readyThreshold && rewardedLoadTimer < readyThreshold)
        {
            if (rewardedLoadTimer > 0)
            {
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0) LoadRewardedInternal();
            }
        }
        else if (interstitialLoadTimer > 0 && interstitialLoadTimer < readyThreshold)
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0) LoadInterstitialInternal();
        }
        // No success callback is subscribed for full-screen ads; a finished load is noticed here,
        // by asking the SDK every checkLoadStateInterval seconds.
        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0)
        {
            if (IsRewardedLoading) RewardedReadyInternal();
            if (IsInterstitialLoading) InterstitialReadyInternal();
            loadStateCheckTimer = checkLoadStateInterval;
        }
        if (bannerDisableRequested && !string.IsNullOrEmpty(adKeys?.BannerAdUnitId))
        {
            sdk?.HideBanner(adKeys.BannerAdUnitId);
            bannerDisableRequested = false;
        }
    }

    static bool Online => KitPlatform.Online;

    /// <summary>
    /// Offline, the request is skipped and handled as a first failure: the count goes from 0 to 1,
    /// so the next try comes after 2 seconds and the wait does not grow until the device is online.
    /// </summary>
    void LoadInterstitialInternal()
    {
        if (!Online)
        {
            interstitialLoadFailCount = 0;
            OnInterstitialLoadFailed(adKeys?.InterstitialAdUnitId ?? "", "offline");
            return;
        }
        sdk?.LoadInterstitial(adKeys?.InterstitialAdUnitId ?? "");
        interstitialLoadTimer = 0;
    }

    void LoadRewardedInternal()
    {
        if (!Online)
        {
            rewardedLoadFailCount = 0;
            OnRewardedLoadFailed(adKeys?.RewardedAdUnitId ?? "", "offline");
            return;
        }
        Log.Info("LoadRewarded");
        sdk?.LoadRewarded(adKeys?.RewardedAdUnitId ?? "");
        rewardedLoadTimer = 0;
    }

    /// <summary>
    /// Moves the timer to the loaded state and forgets earlier failures once the SDK has an ad;
    /// otherwise both stay as they were, so the next poll asks again.
    /// </summary>
    bool InterstitialReadyInternal()
    {
        var unit = adKeys?.InterstitialAdUnitId;
        if (string.IsNullOrEmpty(unit) || sdk == null || !sdk.IsInterstitialReady(unit)) return false;
        interstitialLoadFailCount = 0;
        interstitialLoadTimer = float.MaxValue;
        return true;
    }

    bool RewardedReadyInternal()
    {
        var unit = adKeys?.RewardedAdUnitId;
        if (string.IsNullOrEmpty(unit) || sdk == null || !sdk.IsRewardedReady(unit)) return false;
        rewardedLoadFailCount = 0;
        rewardedLoadTimer = float.MaxValue;
        return true;
    }

    void OnInterstitialLoadFailed(string unit, string error)
    {
        interstitialLoadFailCount++;
        // The wait doubles with each failure in a row and stops growing at the sixth: 2, 4, 8, 16,
        // 32, then 64 seconds.
        interstitialLoadTimer = MathF.Pow(2, Math.Min(interstitialLoadFailCount, 6));
        Log.Info("Interstitial Load Failed: " + interstitialLoadFailCount + " t=" + interstitialLoadTimer);
    }

    void OnRewardedLoadFailed(string unit, string error)
    {
        rewardedLoadFailCount++;
        rewardedLoadTimer = MathF.Pow(2, Math.Min(rewardedLoadFailCount, 6));
        Log.Info("Rewarded Load Failed: " + rewardedLoadFailCount + " t=" + rewardedLoadTimer);
    }

    /// <summary>
    /// Also cuts a running back-off short: a wait of 64 seconds drops to 0.001, so the request goes
    /// out at about the next ManualUpdate. A loaded ad or a load in flight is left alone.
    /// </summary>
    public void LoadRewarded()
    {
        if (RewardedReady || IsRewardedLoading) return;
        rewardedLoadTimer = 0.001f;
    }

    /// <summary>
    /// Only notes the wish; ManualUpdate carries it out, so a call made before the SDK is ready is
    /// kept until then.
    /// </summary>
    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => sdk?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => sdk?.ShowCreativeDebugger();

    public IEnumerator CoShowInterstitial(string? placement)
    {
        // A second call during an ad ends at once and leaves the running ad's results untouched.
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        var unit = adKeys?.InterstitialAdUnitId;
        if (string.IsNullOrEmpty(unit))
        {
            ShowEmergency(false);
            yield break;
        }
        if (!InterstitialReady)
        {
            analytics?.AddEvent("ov_interstitial_not_ready", null);
            ShowEmergency(false);
            yield break;
        }
        // Set before the SDK call: a display failure reported during that call clears it, and
        // CoWaitAd then ends without waiting. Set afterwards, it would undo that and leave the
        // wait hanging until the emergency button.
        Playing = true;
        currentFullScreenAdClicked = false;
        sdk!.ShowInterstitial(unit, placement, null);
        yield return CoWaitAd();
        ShowEmergency(false);
    }

    public IEnumerator CoShowRewarded()
    {
        if (Playing) yield break;
        // Cleared for each showing, because the hidden callback decides from it whether to load
        // another ad.
        LastRewardedReceived = false;
        Playing = false;
        LastAdShown = false;
        var unit = adKeys?.RewardedAdUnitId;
        if (string.IsNullOrEmpty(unit) || !RewardedReady)
        {
            ShowEmergency(false);
            yield break;
        }
        Playing = true;
        currentFullScreenAdClicked = false;
        sdk!.ShowRewarded(unit, null, null);
        yield return CoWaitAd();
        ShowEmergency(false);
    }

    IEnumerator CoWaitAd()
    {
        float time = 0;
        while (Playing)
        {
            time += Time.UnscaledDeltaTime;
            // Counts from the start of the showing, whatever the ad is doing, so an ad longer than
            // the limit brings up the button too. The AnyVisible test keeps it from being switched
            // on again each frame.
            if (time >= emergencyNextButtonWaitTime && !AnyVisible) ShowEmergency(true);
            yield return null;
        }
        // Reached however the ad ended: hidden, failed to display or left by the button.
        AudioDevice.Reinitialize();
    }

    void ShowEmergency(bool shown) => emergencyNextButton?.SceneObject.SetActive(shown);

    void OnInterstitialHidden(string unit, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        interstitialLoadTimer = 0.001f;
    }

    void OnInterstitialDisplayFailed(string unit, string error, AdInfo info)
    {
        analytics?.AddErrorEvent("AddService.InterstitialDisplayFailed");
        Playing = false;
        // A failed display uses up the loaded state, so a new load is queued right away and
        // without back-off.
        interstitialLoadTimer = 0.001f;
    }

    void OnRewardedReceived(string unit, AdInfo info) => LastRewardedReceived = true;

    void OnRewardedHidden(string unit, AdInfo info)
    {
        Playing = false;
        LastAdShown = true;
        // After an earned reward the timer parks until LoadRewarded is called; an ad closed
        // without one is replaced right away.
        rewardedLoadTimer = LastRewardedReceived ? -float.MaxValue : 0.001f;
    }

    void OnRewardedDisplayFailed(string unit, string error, AdInfo info)
    {
        analytics?.AddErrorEvent("AddService.RewardedDisplayFailed");
        Playing = false;
        rewardedLoadTimer = LastRewardedReceived ? -float.MaxValue : 0.001f;
    }

    /// <summary>
    /// Clearing Playing is what lets CoWaitAd finish. The showing counts as shown, but
    /// LastRewardedReceived is not touched, so leaving this way earns no reward by itself.
    /// </summary>
    void OnClickEmergencyNextButton()
    {
        Playing = false;
        LastAdShown = true;
        ShowEmergency(false);
        // The ad that never ended is left behind.
        if (sdk is LocalAdMediation local) local.Abandon();
    }

    void OnFirstBannerLoaded(string unit, AdInfo info)
    {
        sdk?.ShowBanner(unit);
        // Unsubscribes after the first load, so that a later refresh does not bring back a banner
        // that HideBanner has taken down.
        if (sdk != null) sdk.BannerLoaded -= OnFirstBannerLoaded;
    }

    void OnInterstitialRevenuePaid(string unit, AdInfo info) => OnRevenuePaid("interstitial", info);

    void OnRewardedRevenuePaid(string unit, AdInfo info) => OnRevenuePaid("rewarded", info);

    void OnBannerRevenuePaid(string unit, AdInfo info)
    {
        // Each paid impression opens the way for one more click report; further clicks before the
        // next one are not counted.
        currentBannerClicked = false;
        OnRevenuePaid("banner", info);
    }

    void OnRevenuePaid(string kind, AdInfo info)
    {
        // Impressions with zero or negative revenue are not reported.
        if (info.Revenue > 0) analytics?.AddRevenueEvent(kind, info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement);
    }

    void OnInterstitialClicked(string unit, AdInfo info)
    {
        // The flag is shared by both full-screen formats, as only one plays at a time, and is
        // cleared when a showing starts. Three taps on one ad give one event.
        if (currentFullScreenAdClicked) return;
        currentFullScreenAdClicked = true;
        OnClicked("interstitial");
    }

    void OnRewardedClicked(string unit, AdInfo info)
    {
        if (currentFullScreenAdClicked) return;
        currentFullScreenAdClicked = true;
        OnClicked("rewarded");
    }

    void OnBannerClicked(string unit, AdInfo info)
    {
        if (currentBannerClicked) return;
        currentBannerClicked = true;
        OnClicked("banner");
    }

    void OnClicked(string kind) => analytics?.AddEvent("ov_ad_click", [new Analytics.Param("placement", kind)]);

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// Removing a handler that was not added has no effect, so this fits a set-up that stopped
    /// halfway, formats without a unit id, and a second call from OnDestroy after a failed start.
    /// </summary>
    void Unsubscribe()
    {
        if (sdk == null) return;
        sdk.BannerRevenuePaid -= OnBannerRevenuePaid;
        sdk.BannerClicked -= OnBannerClicked;
        sdk.BannerLoaded -= OnFirstBannerLoaded;
        sdk.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        sdk.InterstitialHidden -= OnInterstitialHidden;
        sdk.InterstitialRevenuePaid -= OnInterstitialRevenuePaid;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialClicked -= OnInterstitialClicked;
        sdk.RewardedDisplayFailed -= OnRewardedDisplayFailed;
        sdk.RewardedHidden -= OnRewardedHidden;
        sdk.RewardedRevenuePaid -= OnRewardedRevenuePaid;
        sdk.RewardedReceived -= OnRewardedReceived;
        sdk.RewardedLoadFailed -= OnRewardedLoadFailed;
        sdk.RewardedClicked -= OnRewardedClicked;
    }
}
