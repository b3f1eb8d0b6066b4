using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.Platform;

/// <summary>What the mediation service reports about one ad: unit, network, placement and revenue (USD).</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string Placement { get; init; } = "";
    public double Revenue { get; init; }
}

public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}

public enum BannerPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}

/// <summary>The ad-mediation service: full-screen and banner ads, readiness, callbacks (on the main thread) and debug screens.</summary>
public interface IAdMediationSdk
{
    bool IsInitialized { get; }

    /// <summary>The configuration's country code, once initialized.</summary>
    string CountryCode { get; }

    void Initialize();

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement, string? customData);

    void LoadRewarded(string adUnitId);
    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string? placement, string? customData);

    void ShowMediationDebugger();
    void ShowCreativeDebugger();

    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdInfo>? BannerRevenuePaid;
    event Action<string, AdInfo>? BannerClicked;

    event Action<string, string>? InterstitialLoadFailed;
    event Action<string, string, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdInfo>? InterstitialClicked;

    event Action<string, string>? RewardedLoadFailed;
    event Action<string, string, AdInfo>? RewardedDisplayFailed;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdInfo>? RewardedRevenuePaid;
    event Action<string, AdInfo>? RewardedReceived;
    event Action<string, AdInfo>? RewardedClicked;
}

/// <summary>Settings of the local house-ad service, so fills, failures and revenue can be tried.</summary>
public sealed class LocalAdSettings
{
    /// <summary>Chance that a load fills.</summary>
    public double fill = 1.0;

    /// <summary>Seconds a load takes before it reports.</summary>
    public double loadSeconds = 1.0;

    /// <summary>Seconds until the mediation service reports it is initialized.</summary>
    public double initializeSeconds = 0.3;

    /// <summary>Chance that showing a loaded ad fails to display.</summary>
    public double displayFailure;

    /// <summary>Revenue of one impression in USD.</summary>
    public double revenue = 0.0035;

    /// <summary>Seconds of countdown before a full-screen ad can be closed (and a rewarded ad rewards).</summary>
    public double countdownSeconds = 3.0;

    /// <summary>Headless runs have nobody to press close: ads end on their own after this many seconds.</summary>
    public double headlessCloseSeconds = 4.0;

    /// <summary>The ad never reports its end (only the kit's emergency button gets the player out).</summary>
    public bool neverEnds;

    public string countryCode = "US";

    public string networkName = "House";
}

/// <summary>
/// House ads in place of a mediation network. Loads take a while and may not fill; a shown ad is drawn
/// by the kit's house-ad view from <see cref="Showing"/> and ends when the player closes it.
/// </summary>
public sealed class LocalAdMediation : IAdMediationSdk
{
    public sealed class ShownAd
    {
        public AdFormat Format { get; init; }
        public string AdUnitId { get; init; } = "";
        public string Placement { get; init; } = "";
        public double StartedAt { get; init; }
        public bool Clicked { get; internal set; }
        public bool Rewarded { get; internal set; }
    }

    readonly HashSet<string> loadedInterstitials = new(StringComparer.Ordinal);
    readonly HashSet<string> loadedRewarded = new(StringComparer.Ordinal);
    readonly HashSet<string> banners = new(StringComparer.Ordinal);
    readonly System.Random random;
    bool initializing;

    public LocalAdMediation(LocalAdSettings? settings = null, int seed = 0)
    {
        Settings = settings ?? new LocalAdSettings();
        random = new System.Random(seed);
    }

    public LocalAdSettings Settings { get; private set; }

    /// <summary>Takes settings from the deployment configuration.</summary>
    public void ApplySettings(LocalAdSettings settings) => Settings = settings ?? new LocalAdSettings();

    public bool IsInitialized { get; private set; }

    public string CountryCode => IsInitialized ? Settings.countryCode : "";

    /// <summary>The full-screen ad on screen, or none.</summary>
    public ShownAd? Showing { get; private set; }

    public string? VisibleBanner { get; private set; }

    public int Impressions { get; private set; }

    public int DebuggerOpened { get; private set; }

    /// <summary>Which debug screen was asked for last: "mediation" or "creative".</summary>
    public string LastDebugger { get; private set; } = "";

    public int LoadRequests { get; private set; }

    public int LoadFailures { get; private set; }

    public int Clicks { get; private set; }

    public double RevenueTotal { get; private set; }

    /// <summary>The last full-screen ad that was shown, for the creative debugger.</summary>
    public ShownAd? LastShown { get; private set; }

    public bool InterstitialLoaded => loadedInterstitials.Count > 0;

    public bool RewardedLoaded => loadedRewarded.Count > 0;

    public List<string> ShownLog { get; } = new();

    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? BannerClicked;
    public event Action<string, string>? InterstitialLoadFailed;
    public event Action<string, string, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, string>? RewardedLoadFailed;
    public event Action<string, string, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardedReceived;
    public event Action<string, AdInfo>? RewardedClicked;

    public void Initialize()
    {
        if (IsInitialized || initializing) return;
        initializing = true;
        // Headless too: the overlay's buttons are where a replayed click on an ad lands.
        if (GameHost.Current != null) HouseAdOverlay.EnsureCreated();
        MainThread.Post(() =>
        {
            initializing = false;
            IsInitialized = true;
        }, Settings.initializeSeconds);
    }

    AdInfo Info(string unit, string placement, double revenue = 0) => new()
    {
        AdUnitIdentifier = unit,
        NetworkName = Settings.networkName,
        Placement = placement,
        Revenue = revenue,
    };

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!banners.Add(adUnitId)) return;
        MainThread.Post(() =>
        {
            BannerLoaded?.Invoke(adUnitId, Info(adUnitId, "banner"));
        }, Settings.loadSeconds);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public void ShowBanner(string adUnitId)
    {
        if (!banners.Contains(adUnitId)) return;
        VisibleBanner = adUnitId;
        Impressions++;
        var info = Info(adUnitId, "banner", Settings.revenue / 10);
        MainThread.Post(() => BannerRevenuePaid?.Invoke(adUnitId, info));
    }

    public void HideBanner(string adUnitId)
    {
        if (VisibleBanner == adUnitId) VisibleBanner = null;
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, loadedInterstitials, InterstitialLoadFailedRaise);

    public void LoadRewarded(string adUnitId) => Load(adUnitId, loadedRewarded, RewardedLoadFailedRaise);

    void InterstitialLoadFailedRaise(string unit) => InterstitialLoadFailed?.Invoke(unit, "No Fill");

    void RewardedLoadFailedRaise(string unit) => RewardedLoadFailed?.Invoke(unit, "No Fill");

    void Load(string unit, HashSet<string> loaded, Action<string> failed)
    {
        LoadRequests++;
        bool fills = random.NextDouble() < Settings.fill;
        MainThread.Post(() =>
        {
            if (fills)
            {
                loaded.Add(unit);
            }
            else
            {
                LoadFailures++;
                failed(unit);
            }
        }, Settings.loadSeconds);
    }

    public bool IsInterstitialReady(string adUnitId) => loadedInterstitials.Contains(adUnitId);

    public bool IsRewardedReady(string adUnitId) => loadedRewarded.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement, string? customData) =>
        Show(AdFormat.Interstitial, adUnitId, placement ?? "", loadedInterstitials);

    public void ShowRewarded(string adUnitId, string? placement, string? customData) =>
        Show(AdFormat.Rewarded, adUnitId, placement ?? "", loadedRewarded);

    void Show(AdFormat format, string unit, string placement, HashSet<string> loaded)
    {
        var info = Info(unit, placement);
        if (Showing != null || !loaded.Remove(unit) || random.NextDouble() < Settings.displayFailure)
        {
            MainThread.Post(() =>
            {
                if (format == AdFormat.Interstitial) InterstitialDisplayFailed?.Invoke(unit, "display failed", info);
                else RewardedDisplayFailed?.Invoke(unit, "display failed", info);
            });
            return;
        }
        Showing = new ShownAd { Format = format, AdUnitId = unit, Placement = placement, StartedAt = Time.RealtimeSinceStartupAsDouble };
        LastShown = Showing;
        Impressions++;
        RevenueTotal += Settings.revenue;
        ShownLog.Add(format == AdFormat.Interstitial ? "interstitial" : "rewarded");
        var paid = Info(unit, placement, Settings.revenue);
        MainThread.Post(() =>
        {
            if (format == AdFormat.Interstitial) InterstitialRevenuePaid?.Invoke(unit, paid);
            else RewardedRevenuePaid?.Invoke(unit, paid);
        });
    }

    /// <summary>Seconds left before the shown ad can be closed.</summary>
    public double CountdownLeft => Showing == null ? 0 : Math.Max(0, Settings.countdownSeconds - (Time.RealtimeSinceStartupAsDouble - Showing.StartedAt));

    /// <summary>The player pressed the ad's body.</summary>
    public void Click()
    {
        var ad = Showing;
        if (ad == null)
        {
            if (VisibleBanner != null)
            {
                var b = VisibleBanner;
                Clicks++;
                BannerClicked?.Invoke(b, Info(b, "banner"));
            }
            return;
        }
        ad.Clicked = true;
        Clicks++;
        if (ad.Format == AdFormat.Interstitial) InterstitialClicked?.Invoke(ad.AdUnitId, Info(ad.AdUnitId, ad.Placement));
        else RewardedClicked?.Invoke(ad.AdUnitId, Info(ad.AdUnitId, ad.Placement));
    }

    /// <summary>The player pressed close; ignored during the countdown. Returns whether the ad closed.</summary>
    public bool Close()
    {
        var ad = Showing;
        if (ad == null || CountdownLeft > 0) return false;
        if (Settings.neverEnds) return false;
        Showing = null;
        var info = Info(ad.AdUnitId, ad.Placement);
        if (ad.Format == AdFormat.Rewarded)
        {
            RewardedReceived?.Invoke(ad.AdUnitId, info);
            RewardedHidden?.Invoke(ad.AdUnitId, info);
        }
        else
        {
            InterstitialHidden?.Invoke(ad.AdUnitId, info);
        }
        return true;
    }

    /// <summary>Drops the shown ad without any callback (the kit's emergency button took the player out).</summary>
    public void Abandon() => Showing = null;

    /// <summary>Headless: nobody presses close, so the ad ends by itself.</summary>
    public void Tick(bool headless)
    {
        if (Showing == null || !headless) return;
        if (Time.RealtimeSinceStartupAsDouble - Showing.StartedAt >= Settings.headlessCloseSeconds) Close();
    }

    public void ShowMediationDebugger()
    {
        DebuggerOpened++;
        LastDebugger = "mediation";
    }

    public void ShowCreativeDebugger()
    {
        DebuggerOpened++;
        LastDebugger = "creative";
    }
}
