/*
 * Draws the state of the local ad and review services and sends the player's clicks back to them.
 * EnsureCreated makes the overlay from its template, Start connects the buttons and hides the
 * screens, and Update then polls the services and touches the scene only where their state differs
 * from what was last drawn. Ad and review clicks change the service, not the screen; the screen
 * follows when Update next sees the new state.
 */
using System.Globalization;
using System.Text;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Orvane.Platform;

/// <summary>
/// What the local ad and review services show in the window: full-screen house ads with a countdown and a
/// close button, the banner at the bottom centre, the review prompt, and the two debug screens.
/// The services make one from content/Platform/HouseAds.json, headless too, so that clicks on it replay.
/// </summary>
public sealed class HouseAdOverlay : Behaviour
{
    public const string templatePath = "Platform/HouseAds";

    /// <summary>
    /// Scene parts may be missing: each use checks for null, so a template can leave some out and
    /// the rest still works.
    /// </summary>
    public SceneObject? fullScreen;
    public Image? creative;
    public Text? headline;
    public Text? pitch;
    public Text? badge;
    public Text? countdown;
    public Button? closeButton;
    public Button? body;
    public SceneObject? banner;
    public Text? bannerText;
    public Button? bannerButton;
    public SceneObject? review;
    public Button[] stars = [];
    public Button? notNow;
    public SceneObject? debugScreen;
    public Text? debugTitle;
    public Text? debugText;
    public Button? debugClose;

    /// <summary>House creatives: headline, pitch and colour, shown in turn.</summary>
    public string[] headlines = ["Frog Prince", "Kiss Rush", "Ragdoll Party"];
    public string[] pitches = ["Kiss the frog, meet the prince!\nA brand-new puzzle adventure.", "Fifty new levels of pure smooch.\nCan you clear them all?", "Throw, drag and draw your way to love.\nPlay free today!"];
    public Color[] colors = [new(0.45f, 0.78f, 0.55f, 1f), new(1f, 0.49f, 0.6f, 1f), new(0.45f, 0.6f, 0.98f, 1f)];

    /// <summary>
    /// What was last drawn, compared with the services in Update so that unchanged state costs no
    /// scene work.
    /// </summary>
    LocalAdMediation.ShownAd? shown;
    int shownCountdown = -1;
    bool shownCanClose;
    int debugSeen;
    string? bannerShown;

    // Each host has its own overlay; see HostLocal.
    sealed class State
    {
        internal HouseAdOverlay? instance;
    }

    static readonly HostLocal<State> state = new(static () => new State());

    /// <summary>Makes the overlay once per run.</summary>
    internal static void EnsureCreated()
    {
        var s = state.Value;
        // A destroyed overlay counts as none, so the next call builds a replacement.
        if (s.instance != null && !s.instance.IsDestroyed) return;
        var template = Resources.Load<SceneObject>(templatePath);
        if (template == null)
        {
            // The instance stays unset here, so each later call tries the load again and repeats
            // the warning.
            Log.Warning("house ads: no " + templatePath + " template; ads run without being drawn");
            return;
        }
        var o = SceneObject.Instantiate(template);
        // The instance is remembered for the whole run, so the object has to outlive scene
        // changes.
        SceneObject.DontDestroyOnLoad(o);
        s.instance = o.GetComponent<HouseAdOverlay>();
    }

    protected override void Start()
    {
        closeButton?.OnClick.AddListener(OnClose);
        body?.OnClick.AddListener(OnBody);
        bannerButton?.OnClick.AddListener(OnBody);
        notNow?.OnClick.AddListener(() => Answer(0));
        for (int i = 0; i < stars.Length; i++)
        {
            // The lambda needs its own copy. Capturing i would share one variable among the
            // listeners: with five stars each would send 6, which the review service clamps to 5.
            int rating = i + 1;
            stars[i]?.OnClick.AddListener(() => Answer(rating));
        }
        debugClose?.OnClick.AddListener(() => debugScreen?.SetActive(false));
        // Hidden by hand because shown and bannerShown start as null: with no ad or banner Update
        // sees no change and would leave a part that is active in the template on screen.
        fullScreen?.SetActive(false);
        banner?.SetActive(false);
        review?.SetActive(false);
        debugScreen?.SetActive(false);
    }

    /// <summary>
    /// Null when another ad service is installed; ad clicks then do nothing and Update skips the ad
    /// drawing.
    /// </summary>
    static LocalAdMediation? Ads => PlatformServices.Ads as LocalAdMediation;

    void OnClose() => Ads?.Close();

    void OnBody() => Ads?.Click();

    static void Answer(int stars)
    {
        if (PlatformServices.Review is LocalStoreReview r) r.Answer(stars);
    }

    protected override void Update()
    {
        var ads = Ads;
        if (ads != null)
        {
            UpdateFullScreen(ads);
            UpdateBanner(ads);
            if (ads.DebuggerOpened != debugSeen)
            {
                debugSeen = ads.DebuggerOpened;
                ShowDebugger(ads);
            }
        }
        // Kept outside the ads check, so the prompt works with any ad service. It closes by itself
        // once an answer ends the launch step.
        bool prompt = PlatformServices.Review is LocalStoreReview rv && rv.PromptVisible;
        if (review != null && review.ActiveSelf != prompt) review.SetActive(prompt);
    }

    void UpdateFullScreen(LocalAdMediation ads)
    {
        var ad = ads.Showing;
        if (ad != shown)
        {
            shown = ad;
            // No drawn countdown is -1, so the first value of a new ad is drawn even if it is 0 or
            // equals the last ad's.
            shownCountdown = -1;
            fullScreen?.SetActive(ad != null);
            if (ad != null)
            {
                // Impressions must already include this ad: the first gives index 0, the fourth (4
                // - 1) % 3 = 0 again, while a count of 0 would give -1 and fail. Pitches and
                // colours share the index, so the three arrays should stay aligned.
                int k = headlines.Length == 0 ? 0 : (ads.Impressions - 1) % headlines.Length;
                if (headline != null && headlines.Length > 0) headline.Value = headlines[k];
                if (pitch != null && pitches.Length > k) pitch.Value = pitches[k];
                if (creative != null && colors.Length > k) creative.color = colors[k];
                if (badge != null) badge.Value = ad.Format == AdFormat.Rewarded ? "REWARDED AD" : "AD";
            }
        }
        if (ad == null) return;
        // Rounding up keeps the close button away until the time is really over: 2.1 shows 3 and
        // 0.3 still shows 1. Only an exact 0 after rounding allows closing.
        int left = (int)Math.Ceiling(ads.CountdownLeft);
        bool canClose = left == 0;
        // The time left changes every frame but its whole seconds do not, so the text is rebuilt
        // only on a new number.
        if (left == shownCountdown && canClose == shownCanClose) return;
        shownCountdown = left;
        shownCanClose = canClose;
        if (countdown != null)
        {
            countdown.Value = ad.Format == AdFormat.Rewarded
                ? (canClose ? "Reward earned!" : "Reward in " + left.ToString(CultureInfo.InvariantCulture))
                : (canClose ? "" : left.ToString(CultureInfo.InvariantCulture));
        }
        closeButton?.SceneObject.SetActive(canClose);
    }

    void UpdateBanner(LocalAdMediation ads)
    {
        // A full-screen ad hides the banner; when it ends, the comparison with bannerShown brings
        // the banner back.
        string? b = ads.Showing == null ? ads.VisibleBanner : null;
        if (b == bannerShown) return;
        bannerShown = b;
        banner?.SetActive(b != null);
    }

    void ShowDebugger(LocalAdMediation ads)
    {
        // Update has already recorded this opening, so one that is dropped here is not tried
        // again.
        if (debugScreen == null || debugText == null) return;
        var sb = new StringBuilder();
        var s = ads.Settings;
        if (ads.LastDebugger == "creative")
        {
            if (debugTitle != null) debugTitle.Value = "Creative debugger";
            var last = ads.LastShown;
            if (last == null)
            {
                sb.Append("No ad shown yet.");
            }
            else
            {
                sb.Append("Format: ").Append(last.Format).Append('\n');
                sb.Append("Placement: ").Append(last.Placement.Length > 0 ? last.Placement : "(none)").Append('\n');
                sb.Append("Network: ").Append(s.networkName).Append('\n');
                // TrackAdRevenue logs the same digest, so an ad unit can be matched with its log
                // lines without showing its id.
                sb.Append("Ad unit: ").Append(LocalAttributionSdk.Digest(last.AdUnitId)).Append('\n');
                sb.Append("Clicked: ").Append(last.Clicked ? "yes" : "no").Append('\n');
                sb.Append("Revenue: ").Append(s.revenue.ToString("0.0000", CultureInfo.InvariantCulture)).Append(" USD");
            }
        }
        else
        {
            if (debugTitle != null) debugTitle.Value = "Mediation debugger";
            sb.Append("Initialized: ").Append(ads.IsInitialized ? "yes" : "no").Append('\n');
            sb.Append("Country: ").Append(ads.CountryCode).Append('\n');
            sb.Append("Network: ").Append(s.networkName).Append('\n');
            sb.Append("Interstitial: ").Append(ads.InterstitialLoaded ? "ready" : "not loaded").Append('\n');
            sb.Append("Rewarded: ").Append(ads.RewardedLoaded ? "ready" : "not loaded").Append('\n');
            sb.Append("Banner: ").Append(ads.VisibleBanner != null ? "showing" : "hidden").Append('\n');
            sb.Append("Loads: ").Append(ads.LoadRequests).Append(" (").Append(ads.LoadFailures).Append(" failed)\n");
            // Fill is a fraction: 0.85 is printed as 85%.
            sb.Append("Fill: ").Append((s.fill * 100).ToString("0", CultureInfo.InvariantCulture)).Append("%   load ").Append(s.loadSeconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s\n");
            sb.Append("Impressions: ").Append(ads.Impressions).Append("   clicks: ").Append(ads.Clicks).Append('\n');
            sb.Append("Revenue: ").Append(ads.RevenueTotal.ToString("0.0000", CultureInfo.InvariantCulture)).Append(" USD");
        }
        // The text is a snapshot and stays as it is until the debugger is opened again.
        debugText.Value = sb.ToString();
        debugScreen.SetActive(true);
    }
}
