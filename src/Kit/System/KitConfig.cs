using System.Text.Json;
using System.Text.RegularExpressions;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Orvane.Platform;

namespace Orvane.HyperCasual;

/// <summary>
/// Deployment settings of the kit: ad unit ids, the attribution app token and the debug tap sequence, read from
/// content/Orvane/config.json with environment variables taking precedence. The values are secrets: nothing here
/// logs them, and a malformed one is reported by its setting's name only.
/// </summary>
public sealed partial class KitConfig
{
    public const string resourcePath = "Orvane/config";

    // Each host reads its own; see HostLocal.
    static readonly HostLocal<KitConfig> current = new(Load);

    public string? InterstitialAdUnitId { get; private set; }
    public string? RewardedAdUnitId { get; private set; }
    public string? BannerAdUnitId { get; private set; }
    public string? AttributionAppToken { get; private set; }
    public string? DebugTapSequence { get; private set; }

    /// <summary>Settings of the local house-ad service, when the file has an "ads" object.</summary>
    public LocalAdSettings? LocalAds { get; private set; }

    public bool FileFound { get; private set; }

    /// <summary>The configuration of this run, read once.</summary>
    public static KitConfig Current => current.Value;

    /// <summary>Forgets the cached configuration (a new content folder or environment).</summary>
    public static void Reset() => current.Set(null);

    [GeneratedRegex(@"\A[0-9a-f]{16}\z")]
    private static partial Regex AdUnitForm();

    [GeneratedRegex(@"\A[a-z0-9]{12}\z")]
    private static partial Regex TokenForm();

    [GeneratedRegex(@"\A[1-9]{1,32}\z")]
    private static partial Regex TapForm();

    public static KitConfig Load()
    {
        var c = new KitConfig();
        var text = Resources.Load<TextAsset>(resourcePath);
        JsonElement root = default;
        JsonDocument? doc = null;
        if (text != null)
        {
            c.FileFound = true;
            try
            {
                doc = JsonDocument.Parse(text.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
                if (JsonFault.FindBrokenText(root) is not null) throw new JsonException("a text that is not UTF-8");
            }
            catch (JsonException e)
            {
                // The reader's own message quotes the text near the fault, which may be a secret: only where it is.
                string where = e.LineNumber is { } line ? "bad JSON at line " + (line + 1) + ", column " + (e.BytePositionInLine + 1) : e.Message;
                Log.Error("kit config: content/" + resourcePath + ".json is unreadable (" + where + "); ads and attribution are off");
                doc?.Dispose();
                doc = null;
            }
        }
        try
        {
            c.InterstitialAdUnitId = Pick(root, doc != null, "interstitialAdUnitId", "PUCKER_INTERSTITIAL_AD_UNIT_ID", AdUnitForm());
            c.RewardedAdUnitId = Pick(root, doc != null, "rewardedAdUnitId", "PUCKER_REWARDED_AD_UNIT_ID", AdUnitForm());
            c.BannerAdUnitId = Pick(root, doc != null, "bannerAdUnitId", "PUCKER_BANNER_AD_UNIT_ID", AdUnitForm());
            c.AttributionAppToken = Pick(root, doc != null, "attributionAppToken", "PUCKER_ATTRIBUTION_APP_TOKEN", TokenForm());
            c.DebugTapSequence = Pick(root, doc != null, "debugTapSequence", "PUCKER_DEBUG_TAP_SEQUENCE", TapForm());
            if (doc != null && root.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object)
            {
                try
                {
                    var settings = JsonRecord.FromJson<LocalAdSettings>(ads.GetRawText());
                    if (AdSettingsFault(settings) is { } fault) throw new FormatException(fault);
                    c.LocalAds = settings;
                }
                catch (FormatException e)
                {
                    // Where and what was expected, never the value found there (a secret may have been put in its place).
                    string fault = e.Message;
                    int got = fault.IndexOf(", got ", StringComparison.Ordinal);
                    if (got > 0) fault = fault[..got];
                    Log.Warning("kit config: the \"ads\" settings are unreadable (" + fault + "); defaults used");
                }
            }
        }
        finally
        {
            doc?.Dispose();
        }
        if (!c.FileFound && c.InterstitialAdUnitId == null && c.AttributionAppToken == null)
        {
            Log.Warning("kit config: no content/" + resourcePath + ".json and no PUCKER_* settings; ads and attribution are off");
        }
        return c;
    }

    /// <summary>The first setting out of its range, or none. The record reader takes NaN, infinities and null as they are.</summary>
    static string? AdSettingsFault(LocalAdSettings s)
    {
        if (!(s.fill >= 0 && s.fill <= 1)) return "fill must be 0 to 1";
        if (!(s.displayFailure >= 0 && s.displayFailure <= 1)) return "displayFailure must be 0 to 1";
        foreach (var (name, v) in new[] { ("loadSeconds", s.loadSeconds), ("initializeSeconds", s.initializeSeconds), ("countdownSeconds", s.countdownSeconds), ("headlessCloseSeconds", s.headlessCloseSeconds), ("revenue", s.revenue) })
        {
            if (!(v >= 0) || !double.IsFinite(v)) return name + " must be 0 or more";
        }
        if (s.countryCode == null || s.networkName == null) return "countryCode and networkName must be texts";
        return null;
    }

    static string? Pick(JsonElement root, bool haveFile, string member, string env, Regex form)
    {
        string? value = Environment.GetEnvironmentVariable(env);
        string source = "environment variable " + env;
        if (string.IsNullOrEmpty(value) && haveFile && root.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String)
        {
            value = v.GetString();
            source = "config member " + member;
        }
        if (string.IsNullOrEmpty(value)) return null;
        if (!form.IsMatch(value))
        {
            Log.Warning("kit config: " + source + " is not in the expected form; that setting is off");
            return null;
        }
        return value;
    }
}
