/*
 * Drives an attribution SDK through one session and keeps the latest attribution result.
 * ManualStart must come first: it loads the keys and sets the SDK reference, and until then the
 * event methods send nothing. Game events are turned into tokens from the keys and tracked, while
 * ad revenue goes through a call of its own. Attribution results arrive through one callback,
 * which replaces the stored record and then asks for the ad id to complete it.
 */
using System.Globalization;
using System.Text;
using Pucker.Engine;
using Orvane.Platform;

namespace Orvane.HyperCasual;

/// <summary>Starts the attribution service, keeps the attribution record and forwards the attribution events.</summary>
public sealed class AttributionWrapper : Behaviour
{
    public sealed class AttributionInfo
    {
        public string? AdId;
        public string? Network;
        public string? AdGroup;
        public string? Campaign;
        public string? Creative;
        public string? ClickLabel;
        public string? TrackerName;
        public string? TrackerToken;
        public string? CostType;
        public double? CostAmount;
        public string? CostCurrency;
        public string? FbInstallReferrer;

        public override string ToString()
        {
            var sb = new StringBuilder("[AttributeionInfo]\n");
            Line(sb, "AdId", AdId);
            Line(sb, "Network", Network);
            Line(sb, "AdGroup", AdGroup);
            Line(sb, "Campaign", Campaign);
            Line(sb, "Creative", Creative);
            Line(sb, "ClickLabel", ClickLabel);
            Line(sb, "TrackerName", TrackerName);
            Line(sb, "TrackerToken", TrackerToken);
            Line(sb, "CostType", CostType);
            // An unknown cost prints as 0, while the other missing values print as blank; the
            // invariant culture keeps 0.25 from becoming 0,25 on some devices.
            Line(sb, "CostAmount", (CostAmount ?? 0).ToString(CultureInfo.InvariantCulture));
            Line(sb, "CostCurrency", CostCurrency);
            Line(sb, "FbInstallReferrer", FbInstallReferrer);
            return sb.ToString();
        }

        static void Line(StringBuilder sb, string name, string? value) => sb.Append('\t').Append(name).Append(": ").Append(value).Append('\n');
    }

    AdKeys? adKeys;
    IAttributionSdk? sdk;

    public AttributionInfo? Attribution { get; private set; }

    /// <summary>
    /// Turns true as soon as ManualStart assigns the SDK, before its Start call has returned.
    /// </summary>
    public bool Started => sdk != null;

    public void ManualStart()
    {
        adKeys = AdKeys.Instantiate();
        sdk = PlatformServices.Attribution;
        sdk.Start(new AttributionConfig
        {
            AppToken = adKeys.AttributionAppToken ?? "",
            Production = true,
            AllowSuppressLogLevel = true,
            NeedsCost = true,
            DelayFirstSession = true,
            AttributionChanged = OnAttributionChanged,
            ConsentWaitingSeconds = 60,
        });
        // The configuration above delays the first session, so this ends the delay before the
        // session-start event is tracked.
        CheckNewAttStatus();
        SendEvent(adKeys.AttributionSessionStartEventToken);
    }

    /// <summary>
    /// Runs at start and again once the mediation SDK is initialized, so the same attribution may
    /// be delivered more than once; OnAttributionChanged copes by building a fresh record each
    /// time.
    /// </summary>
    public void CheckNewAttStatus()
    {
        if (sdk == null) return;
        sdk.EndFirstSessionDelay();
        sdk.RequestAttribution(OnAttributionChanged);
        Log.Info("AttributionWrapper: attribution requested");
    }

    public void OnMediationSdkInitialized() => CheckNewAttStatus();

    void SendEvent(string? token)
    {
        // An event with no token configured is skipped, as is one raised before ManualStart, when
        // adKeys is still null.
        if (string.IsNullOrEmpty(token) || sdk == null) return;
        sdk.TrackEvent(token);
    }

    public void OnLevelStart() => SendEvent(adKeys?.AttributionLevelStartEventToken);

    public void OnLevelEnd(bool justLooped)
    {
        SendEvent(adKeys?.AttributionLevelEndEventToken);
        // A level end that also completes a loop sends two events, the level end first and then
        // the loop.
        if (justLooped) SendEvent(adKeys?.AttributionLevelLoopEventToken);
    }

    public void OnUpdateEngagement() => SendEvent(adKeys?.AttributionEngagementEventToken);

    public void SendPurchaseEvent(decimal revenue, string currencyCode)
    {
        sdk?.TrackEvent(adKeys?.AttributionPurchaseEventToken ?? "", (double)revenue, currencyCode);
    }

    /// <summary>
    /// The currency is fixed to USD, so callers must pass revenue already in dollars.
    /// </summary>
    public void SendAdRevenueEvent(double revenue, string networkName, string adUnitId, string placement)
    {
        if (sdk == null) return;
        sdk.TrackAdRevenue(sdk.MediationRevenueSource, revenue, "USD", networkName, adUnitId, placement);
    }

    void OnAttributionChanged(AttributionRecord a)
    {
        var info = new AttributionInfo
        {
            Network = a.Network,
            AdGroup = a.AdGroup,
            Campaign = a.Campaign,
            Creative = a.Creative,
            ClickLabel = a.ClickLabel,
            TrackerName = a.TrackerName,
            TrackerToken = a.TrackerToken,
            CostType = a.CostType,
            CostAmount = a.CostAmount,
            CostCurrency = a.CostCurrency,
            FbInstallReferrer = a.FbInstallReferrer,
        };
        // Published before the ad id is known, so readers can see a record whose AdId is still
        // null.
        Attribution = info;
        sdk?.RequestAdId(id =>
        {
            // Writes to the captured record, not to Attribution, so a late reply fills in the
            // record it was requested for even if a newer one has replaced it.
            info.AdId = id;
            Log.Info(info.ToString());
        });
    }
}
