using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pucker.Engine;
using Pucker.Engine.Platform;

namespace Orvane.Platform;

/// <summary>The attribution record the service reports for this install.</summary>
public sealed class AttributionRecord
{
    public string? Network { get; init; }
    public string? AdGroup { get; init; }
    public string? Campaign { get; init; }
    public string? Creative { get; init; }
    public string? ClickLabel { get; init; }
    public string? TrackerName { get; init; }
    public string? TrackerToken { get; init; }
    public string? CostType { get; init; }
    public double? CostAmount { get; init; }
    public string? CostCurrency { get; init; }
    public string? FbInstallReferrer { get; init; }
}

public sealed class AttributionConfig
{
    public string AppToken { get; init; } = "";
    public bool Production { get; init; } = true;
    public bool AllowSuppressLogLevel { get; init; }
    public bool NeedsCost { get; init; }
    public bool DelayFirstSession { get; init; }
    public int ConsentWaitingSeconds { get; init; }
    public Action<AttributionRecord>? AttributionChanged { get; init; }
}

/// <summary>The install-attribution service: app token, token events, ad revenue, the attribution record and the advertising id.</summary>
public interface IAttributionSdk
{
    /// <summary>The identifier the service expects as the source of mediated ad revenue.</summary>
    string MediationRevenueSource { get; }

    bool Started { get; }

    void Start(AttributionConfig config);

    void EndFirstSessionDelay();

    void RequestAttribution(Action<AttributionRecord> answer);

    void RequestAdId(Action<string> answer);

    void TrackEvent(string token, double? revenue = null, string? currency = null);

    void TrackAdRevenue(string source, double revenue, string currency, string? network, string? adUnit, string? placement);
}

/// <summary>
/// Stands in for the attribution service: an organic record after a short delay, token events and ad revenue
/// appended to &lt;data&gt;/analytics/attribution.jsonl. Tokens are secrets: the file holds only a short digest of each.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    readonly JsonLinesFile lines;
    readonly object gate = new();
    AttributionConfig? config;
    AttributionRecord? record;

    /// <param name="clock">What each line is stamped with; the engine's clock by default.</param>
    public LocalAttributionSdk(string dataDir, Func<DateTime>? clock = null)
    {
        lines = new JsonLinesFile(Path.Combine(dataDir, "analytics", "attribution.jsonl"), "attribution", clock);
    }

    public string FilePath => lines.Path;

    public string MediationRevenueSource => "mediation_sdk";

    public bool Started => config != null;

    /// <summary>Seconds until the organic record arrives after the first-session delay ends.</summary>
    public double AttributionDelaySeconds { get; set; } = 1.5;

    public string AdvertisingId { get; set; } = "00000000-0000-0000-0000-000000000000";

    public int TrackedEvents { get; private set; }

    public int TrackedRevenues { get; private set; }

    public void Start(AttributionConfig config)
    {
        if (string.IsNullOrEmpty(config.AppToken))
        {
            Log.Warning("attribution: no app token configured; attribution is off");
            return;
        }
        this.config = config;
        lock (gate)
        {
            var w = lines.BeginLine();
            w.WriteBoolean("started"u8, true);
            w.WriteBoolean("production"u8, config.Production);
            w.WriteString("appToken"u8, Digest(config.AppToken));
            lines.EndLine();
        }
        if (!config.DelayFirstSession) Deliver(config.AttributionChanged);
    }

    public void EndFirstSessionDelay()
    {
        if (config == null) return;
        Deliver(config.AttributionChanged);
    }

    public void RequestAttribution(Action<AttributionRecord> answer)
    {
        if (config == null) return;
        Deliver(answer);
    }

    public void RequestAdId(Action<string> answer)
    {
        string id = AdvertisingId;
        MainThread.Post(() => answer(id), 0.05);
    }

    void Deliver(Action<AttributionRecord>? answer)
    {
        if (answer == null) return;
        MainThread.Post(() =>
        {
            record ??= new AttributionRecord
            {
                Network = "Organic",
                TrackerName = "Organic",
                TrackerToken = "organic",
                AdGroup = "",
                Campaign = "",
                Creative = "",
                ClickLabel = "",
                CostType = "",
                CostCurrency = "",
                FbInstallReferrer = "",
            };
            answer(record);
        }, AttributionDelaySeconds);
    }

    public void TrackEvent(string token, double? revenue = null, string? currency = null)
    {
        if (config == null || string.IsNullOrEmpty(token)) return;
        TrackedEvents++;
        lock (gate)
        {
            var w = lines.BeginLine();
            w.WriteString("event"u8, Digest(token));
            if (revenue.HasValue)
            {
                WriteAmount(w, "revenue"u8, revenue.Value);
                w.WriteString("currency"u8, currency ?? "");
            }
            lines.EndLine();
        }
    }

    public void TrackAdRevenue(string source, double revenue, string currency, string? network, string? adUnit, string? placement)
    {
        if (config == null) return;
        TrackedRevenues++;
        lock (gate)
        {
            var w = lines.BeginLine();
            WriteAmount(w, "adRevenue"u8, revenue);
            w.WriteString("currency"u8, currency);
            w.WriteString("source"u8, source);
            w.WriteString("network"u8, network ?? "");
            w.WriteString("adUnit"u8, Digest(adUnit ?? ""));
            w.WriteString("placement"u8, placement ?? "");
            lines.EndLine();
        }
    }

    // JSON has no NaN or infinity: such an amount is stored as null so the line stays readable.
    static void WriteAmount(Utf8JsonWriter w, ReadOnlySpan<byte> name, double amount)
    {
        if (double.IsFinite(amount)) w.WriteNumber(name, amount);
        else w.WriteNull(name);
    }

    /// <summary>A short, stable stand-in for a secret: enough to tell two apart, not enough to recover one.</summary>
    public static string Digest(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        return "sha256:" + Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }
}
