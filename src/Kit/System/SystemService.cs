/*
 * Runs a session's support work from one frame loop: timing play, tuning resolution, pacing ads
 * and reporting events. ManualStart must come first; it builds analytics, loads the record,
 * applies its resolution, assigns test groups and launches CoStart, which brings up ads and
 * attaches the analytics backend. Update does nothing until that call, then advances the play
 * clocks and drives sound, ads, analytics and the canvas. The game reports level starts and ends
 * and runs the ad coroutines, which share interstitialTimer and saveData with Update. Log records
 * arrive through a subscription held until OnDestroy, and exceptions become analytics events.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// The kit's application service: the game starts it explicitly, and it owns and drives the kit record, tuning,
/// A/B groups, analytics, ads, overlays, vibration, debug tools and the sound manager.
/// </summary>
public sealed partial class SystemService
{
    public int reviewRequestTimeInSeconds = 1200;
    public SoundManager? soundManager;
    public Transform? canvasTransform;
    public AdService? adService;
    public Canvas? canvas;
    public SceneObject? levelButtonsRoot;
    public Button? prevLevelButton;
    public Button? nextLevelButton;

    AnalyticsBackend? analyticsBackend;
    /// <summary>
    /// Attribution may turn up in any frame after the start, so Update polls for it; this flag
    /// keeps the event to one per instance.
    /// </summary>
    bool attributionSent;
    float levelTime;
    int levelFrames;
    /// <summary>
    /// Play seconds since the last interstitial that was really shown, since a manual reset, or
    /// since the start. It stands still while an ad plays or the game is paused.
    /// </summary>
    float interstitialTimer;
    bool started;
    Action<string, string, LogType>? logHandler;
    // The log is the process's; this service reports the records of its own host only.
    Pucker.Engine.Hosting.GameHost? logHost;
    Action? lowMemoryHandler;

    public bool LastInterstitialShown { get; set; }

    public int BuildVersion { get; set; }

    public string LastError { get; set; } = "";

    public Action? OnPrevLevelButton { get; set; }

    public Action? OnNextLevelButton { get; set; }

    public float ScreenDpi => saveData?.urpDpi ?? 0;

    public int MsaaSamples => saveData?.msaa ?? 1;

    public bool ShadowCascaded => saveData?.shadowCascadeEnabled ?? false;

    /// <summary>
    /// Compares the stored render dpi with the physical one: on a 400 dpi screen a stored 400 gives
    /// true and 300 gives false. Without a record the stored side counts as 0.
    /// </summary>
    public bool HasHighPerformance => (saveData?.urpDpi ?? 0) >= physicalDpi;

    public bool LastRewardedReceived => adService?.LastRewardedReceived ?? false;

    public bool RewardedReady => adService?.RewardedReady ?? false;

    public bool InterstitialReady => adService?.InterstitialReady ?? false;

    public bool AdPlaying => adService?.Playing ?? false;

    /// <summary>The game holds play (its pause menu is open): play time stops as it does while an ad plays.</summary>
    public bool GamePaused { get; set; }

    /// <summary>No play time is counted: an ad plays, or the game is paused.</summary>
    public bool PlayTimeStopped => AdPlaying || GamePaused;

    public float InterstitialTimer
    {
        get => interstitialTimer;
        internal set => interstitialTimer = value;
    }

    public float LevelTime => levelTime;

    /// <summary>Play time over every run, without ad time.</summary>
    public double TotalPlayTime => saveData?.totalPlayTime ?? 0;

    public int LevelFrames => levelFrames;

    public SoundManager? SoundManager => soundManager;

    public bool Started => started;

    /// <summary>
    /// Call this once, before anything that relies on the record or on analytics, because each call
    /// subscribes the log, memory and button handlers again. The three arguments may be null, and
    /// the matching steps then get null.
    /// </summary>
    public void ManualStart(CpiTestKit? cpiTestKit, IEnumerable<AbTestEntry?>? abTestEntries, Action? onTestGroupAssign)
    {
        // The entries are used twice below, for the record and for the group assignment, so a lazy
        // sequence is run just once here.
        var entries = abTestEntries?.ToArray();
        cpiTestKit?.EnsureStarted();
        attributionWrapper = cpiTestKit?.GetAttributionWrapper();
        analytics = new Analytics(attributionWrapper);

        var (num, den) = KitPlatform.RefreshRate;
        // The rate is a fraction: 60000/1001 gives 59.94, which rounds to a target of 60, while
        // tuning keeps the unrounded value. A zero denominator becomes infinity, which is caught
        // before the cast because it has no int value.
        double rate = den == 0 ? double.PositiveInfinity : num / (double)den;
        int target = double.IsInfinity(rate) ? int.MinValue : (int)(rate + 0.5);
        KitPlatform.TargetFrameRate = target;
        maxFpsForTuning = (float)rate;
        Log.Info("SystemService.ManualStart: refreshRate=" + KitPlatform.TargetFrameRate);

        SetPhysicalScreen(KitPlatform.ScreenWidth, KitPlatform.ScreenHeight, KitPlatform.ScreenDpi);
        OnManualStartUi();

        LoadOrCreateRecord(entries);
        ApplyStoredResolution();
        // The game's group callback may read the screen, so the stored resolution is in force by then.
        AssignGroupsOnce(entries, onTestGroupAssign);

        // The delegates are kept in fields so that OnDestroy can remove the same ones from these
        // static events, which would otherwise keep this service alive.
        logHandler = OnLogReceived;
        logHost = Pucker.Engine.Hosting.GameHost.Current;
        Log.MessageReceived += logHandler;
        lowMemoryHandler = OnLowMemory;
        Application.LowMemory += lowMemoryHandler;
        // The lambda reads the property at the moment of the click, so the game may set or replace
        // its callback after the start.
        prevLevelButton?.OnClick.AddListener(() => OnPrevLevelButton?.Invoke());
        nextLevelButton?.OnClick.AddListener(() => OnNextLevelButton?.Invoke());
        levelButtonsRoot?.SetActive(false);
        soundManager?.ManualStart();
        started = true;
        Pucker.Engine.Hosting.GameHost.Current?.AddReportSection("kit", KitReport);
        StartRoutine(CoStart());
    }

    partial void OnManualStartUi();

    void ApplyStoredResolution()
    {
        var record = saveData!;
        try
        {
            float applied = ApplyResolution(record.urpDpi, record.msaa, record.shadowCascadeEnabled);
            // ApplyResolution may settle on a dpi other than the stored one. The record then takes
            // the value in force, and it is saved only when the two differ.
            if (applied != record.urpDpi)
            {
                record.urpDpi = applied;
                Save();
            }
        }
        catch (InvalidOperationException e)
        {
            // No render profiles: a configuration error. The game runs on at the window's own resolution.
            Log.Exception(e);
        }
    }

    IEnumerator CoStart()
    {
        var adKeys = AdKeys.Instantiate();
        // The steps below wait for the ad service's own start to end, since the backend needs its
        // IsInChina answer. Without an ad service they go on at once and the answer is false.
        if (adService != null) yield return adService.CoStart(this, analytics, adKeys);
        attributionWrapper?.OnMediationSdkInitialized();
        analyticsBackend = new AnalyticsBackend(adService?.IsInChina ?? false);
        analytics!.SetBackend(analyticsBackend);
        var values = saveData?.testGroupValues;
        if (values != null)
        {
            var pairs = new List<KeyValuePair<string, string>>();
            // The position in the list makes the property name, so the first value goes out as
            // test_group_0 and the second as test_group_1. Reordering the stored values would
            // change what each property means.
            for (int i = 0; i < values.Count; i++) pairs.Add(new("test_group_" + i.ToString(CultureInfo.InvariantCulture), values[i]));
            analytics.SetUserProperty(pairs);
        }
        var build = Resources.Load<TextAsset>("Orvane/buildVersion");
        // Text that is no whole number gives 0, while a missing asset leaves BuildVersion as it
        // was.
        if (build != null) BuildVersion = int.TryParse(build.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) ? b : 0;
    }

    protected override void Update()
    {
        if (!started) return;
        // One long stall counts for no more than MaximumDeltaTime, so a hitch or a return from the
        // background cannot add minutes to the play clocks.
        float dt = Math.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        soundManager?.ManualUpdate(dt);
        if (!PlayTimeStopped)
        {
            if (saveData != null) saveData.totalPlayTime += dt;
            float threshold = resolutionSettings.resolutionUpdateTimeThreshold;
            // True only in the frame that carries levelTime across the threshold, so this check
            // tunes once per level. With a threshold of 10, a levelTime of 9.99 and a dt of 0.016
            // it passes, as 10 lies between 9.99 and 10.006. The average covers the frames before
            // this one, hence the test for at least one.
            if (levelTime < threshold && threshold <= levelTime + dt && levelFrames > 0)
            {
                TryChangeResolution(levelTime * 1000.0 / levelFrames, true);
            }
            levelTime += dt;
            levelFrames++;
            interstitialTimer += dt;
        }
        // From here on the work also runs while play time is stopped, so ads and queued analytics
        // keep moving during an ad or a pause.
        adService?.ManualUpdate();
        analytics?.TrySend();
        UpdateCanvas(dt);
        if (!attributionSent && attributionWrapper?.Attribution != null)
        {
            attributionSent = true;
            var a = attributionWrapper.Attribution;
            analytics?.AddEvent("ov_attribution",
            [
                new Analytics.Param("attr_ad_id", a.AdId ?? ""),
                new Analytics.Param("attr_network", a.Network ?? ""),
                new Analytics.Param("attr_ad_group", a.AdGroup ?? ""),
                new Analytics.Param("attr_campaign", a.Campaign ?? ""),
                new Analytics.Param("attr_creative", a.Creative ?? ""),
                new Analytics.Param("attr_click_label", a.ClickLabel ?? ""),
                new Analytics.Param("attr_tracker_name", a.TrackerName ?? ""),
                new Analytics.Param("attr_tracker_token", a.TrackerToken ?? ""),
                new Analytics.Param("attr_cost_type", a.CostType ?? ""),
                new Analytics.Param("attr_cost_amount", a.CostAmount ?? 0.0),
                new Analytics.Param("attr_cost_currency", a.CostCurrency ?? ""),
                new Analytics.Param("attr_fb_install_referrer", a.FbInstallReferrer ?? ""),
            ]);
            Log.Info(a.ToString());
        }
    }

    /// <summary>
    /// The flag goes by reference, so an implementation can see what ads and level buttons asked
    /// for and change it before it takes effect. Without one the compiler drops the call.
    /// </summary>
    partial void UpdateCanvasUi(float dt, ref bool visible);

    void UpdateCanvas(float dt)
    {
        bool visible = adService?.AnyVisible ?? false;
        if (levelButtonsRoot != null && levelButtonsRoot.ActiveSelf) visible = true;
        UpdateCanvasUi(dt, ref visible);
        CanvasVisible = visible;
        if (canvas != null && canvas.Enabled != visible) canvas.Enabled = visible;
    }

    /// <summary>Whether the kit canvas is drawn this frame.</summary>
    public bool CanvasVisible { get; private set; }

    // ----- level events -----

    public void OnLevelStart(bool sendEvent, bool enableOpaqueTextureThisLevelOnly = false)
    {
        // A level that lasted past the threshold is judged again over its whole length: 30 s in
        // 1800 frames averages 16.7 ms. This must come before the counters are cleared below.
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold && levelFrames > 0)
        {
            TryChangeResolution(levelTime * 1000.0 / levelFrames, false);
        }
        levelTime = 0;
        levelFrames = 0;
        if (sendEvent) analytics?.AddEvent(Analytics.EventType.LevelStart, [new Analytics.Param("total_play_time", saveData?.totalPlayTime ?? 0)]);
        // Update adds to totalPlayTime only in memory, so saving here stores it at every level
        // start, whether or not the event is sent.
        Save();
        SetOpaqueTexture(enableOpaqueTextureThisLevelOnly);
    }

    partial void SetOpaqueTexture(bool enabled);

    /// <summary>
    /// Reads the running counters without clearing them; only OnLevelStart does that. The average
    /// is in seconds, unlike the milliseconds given to TryChangeResolution: 30 s over 1800 frames
    /// gives 0.0167, and no frames give 0.
    /// </summary>
    Analytics.Param[] LevelEndParams() =>
    [
        new Analytics.Param("level_time", (double)levelTime),
        new Analytics.Param("avg_frame_time", levelFrames > 0 ? (double)levelTime / levelFrames : 0.0),
        new Analytics.Param("total_play_time", saveData?.totalPlayTime ?? 0),
    ];

    public void OnLevelEnd(bool sendEvent)
    {
        if (sendEvent) analytics?.AddEvent(Analytics.EventType.LevelEnd, LevelEndParams());
    }

    public void OnPastLevelEnd(bool sendEvent)
    {
        if (sendEvent) analytics?.AddEvent("ov_past_level_end", LevelEndParams());
    }

    public void OnLevelFail(bool sendEvent)
    {
        if (sendEvent) analytics?.AddEvent("ov_level_fail", LevelEndParams());
    }

    public void OnPastLevelFail(bool sendEvent)
    {
        if (sendEvent) analytics?.AddEvent("ov_past_level_fail", LevelEndParams());
    }

    // ----- pacing -----

    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    /// <summary>
    /// Runs up to three steps in order: the no-connection window, the store review, the ad. The
    /// review is tested before the interval, so it can come up although no ad is due. Afterwards
    /// read LastInterstitialShown, which is true only if an ad was displayed.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        LastInterstitialShown = false;
        var window = NoConnectionWindowOrNull;
        if (window != null) yield return window.CoTryShow();
        var r = saveData;
        if (r != null && !r.reviewRequested && r.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + r.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " + reviewRequestTimeInSeconds);
            yield return StoreReview.CoRequestReview();
            analytics?.AddEvent("ov_store_review", null);
            // Set only after the request has run to its end, so a run that stops in the middle
            // asks again later. The method then leaves without an ad and without touching the
            // timer, so a due ad stays due for the next call.
            r.reviewRequested = true;
            Save();
            ReviewRequestedThisRun = true;
            yield break;
        }
        if (interstitialTimer < interval) yield break;
        float remembered = MuteForAd();
        if (adService != null) yield return adService.CoShowInterstitial(placement);
        RestoreAfterAd(remembered);
        // A load or display that failed leaves the timer alone, so the next call may try again at
        // once instead of waiting a full interval.
        if (adService != null && adService.LastAdShown)
        {
            interstitialTimer = 0;
            LastInterstitialShown = true;
            AdsShown++;
        }
    }

    /// <summary>Interstitials really shown in this run.</summary>
    public int AdsShown { get; private set; }

    public bool ReviewRequestedThisRun { get; private set; }

    /// <summary>
    /// Returns the master volume from before the fade, which the caller must hand to
    /// RestoreAfterAd. The 0 returned without a sound manager is never applied, since
    /// RestoreAfterAd leaves early in that case.
    /// </summary>
    float MuteForAd()
    {
        if (soundManager == null) return 0;
        soundManager.StopAllSe();
        float remembered = soundManager.MasterVolume;
        soundManager.FadeMasterVolume(soundManager.SilenceThresholdDb, 0.5f);
        return remembered;
    }

    void RestoreAfterAd(float remembered)
    {
        if (soundManager == null) return;
        soundManager.ResetAudioDevice();
        soundManager.FadeMasterVolume(remembered, 0.5f);
    }

    public void ResetInterstitialTimer() => interstitialTimer = 0;

    public IEnumerator CoShowRewarded()
    {
        float remembered = MuteForAd();
        if (adService != null) yield return adService.CoShowRewarded();
        RestoreAfterAd(remembered);
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => adService?.ShowCreativeDebugger();

    public void RequestInAppReviewForDebug() => StartRoutine(StoreReview.CoRequestReview());

    /// <summary>
    /// Showing the buttons also keeps the kit canvas enabled, because UpdateCanvas counts an active
    /// root as something visible.
    /// </summary>
    public void SetEnableLevelMoveDebug(bool enabled) => levelButtonsRoot?.SetActive(enabled);

    public void OnPurchase(Analytics.PurchasedItem item) => analytics?.AddPurchaseEvent(item);

    public void CheckAttributionNewAttStatus() => attributionWrapper?.CheckNewAttStatus();

    // ----- log and exception reporting -----

    void OnLogReceived(string logString, string stackTrace, LogType type)
    {
        if (logHost != null && Pucker.Engine.Hosting.GameHost.Current != logHost) return;
        // Error records stop at LastError and only exceptions are reported, which lets OnException
        // log its own summary at error level without reporting again.
        if (type == LogType.Error) LastError = logString;
        else if (type == LogType.Exception)
        {
            LastError = logString;
            OnException(logString, stackTrace);
        }
    }

    void OnException(string logString, string stackTrace)
    {
        var pieces = (stackTrace ?? "").Split('\n', 8, StringSplitOptions.RemoveEmptyEntries);
        var ps = new List<Analytics.Param> { new("message", logString) };
        var text = new StringBuilder();
        text.Append(analyticsBackend?.ToString() ?? "AnalyticsBackend").Append(": exception: ").Append(logString).Append('\n');
        for (int i = 0; i < pieces.Length; i++)
        {
            string name = "trace" + (i + 1).ToString(CultureInfo.InvariantCulture);
            ps.Add(new Analytics.Param(name, pieces[i]));
            text.AppendFormat(CultureInfo.InvariantCulture, "\t{0}: {1}\n", name, pieces[i]);
        }
        Log.Error(text.ToString());
        analytics?.AddEvent("ov_exception", ps);
    }

    void OnLowMemory() => Resources.UnloadUnusedAssets();

    /// <summary>The report's view of the kit: the record as stored, events by name, ads shown, the review.</summary>
    System.Text.Json.Nodes.JsonNode KitReport()
    {
        var events = new System.Text.Json.Nodes.JsonObject();
        if (Orvane.Platform.PlatformServices.Analytics is Orvane.Platform.LocalAnalyticsSdk local)
        {
            // Ordinal order makes the section independent of the order in which events were first
            // counted and of the culture.
            foreach (var kv in local.EventCounts.OrderBy(k => k.Key, StringComparer.Ordinal)) events[kv.Key] = kv.Value;
        }
        var shown = new System.Text.Json.Nodes.JsonArray();
        if (Orvane.Platform.PlatformServices.Ads is Orvane.Platform.LocalAdMediation ads)
        {
            foreach (var a in ads.ShownLog) shown.Add(a);
        }
        // Reads the saved text and not saveData, so the report shows what was last stored. Text
        // that does not parse is put in as a plain string, and empty text gives null.
        string stored = Preferences.GetString(playerPrefsSaveDataKey, "");
        System.Text.Json.Nodes.JsonNode? record = null;
        try
        {
            record = stored.Length > 0 ? System.Text.Json.Nodes.JsonNode.Parse(stored) : null;
        }
        catch (System.Text.Json.JsonException)
        {
            record = stored;
        }
        return new System.Text.Json.Nodes.JsonObject
        {
            ["record"] = record,
            ["events"] = events,
            ["adsShown"] = shown,
            ["interstitialsShown"] = AdsShown,
            ["reviewRequested"] = saveData?.reviewRequested ?? false,
            ["buildVersion"] = BuildVersion,
        };
    }

    /// <summary>
    /// The handlers are null if ManualStart never ran, and there is then nothing to remove.
    /// </summary>
    protected override void OnDestroy()
    {
        if (logHandler != null) Log.MessageReceived -= logHandler;
        if (lowMemoryHandler != null) Application.LowMemory -= lowMemoryHandler;
    }
}
