/*
 * Plays named sets of calls against LocalAnalyticsSdk and LocalAttributionSdk and compares the
 * file each one writes with a literal text. The theory data carries a set's name and its expected
 * text; the test looks the name up in a dictionary of delegates, so a new case needs an entry in
 * both under the same key. A fixed clock and a fresh temp folder leave the output dependent on the
 * calls alone. Attribution sets run after Start, which writes the first line of the file;
 * analytics needs no such call.
 */
using System.Text;
using Orvane.Platform;

namespace Orvane.HyperCasual.Tests;

/// <summary>
/// The lines the analytics and attribution stand-ins append to the data folder, pinned byte for byte: files already
/// on players' machines must diff cleanly against new ones.
/// </summary>
public sealed class ServiceFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and appended
    /// lines cannot mix.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-stored-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// 6,789,012 ticks of 100 ns after 03:04:05 give 05.6789012, which fills all seven fraction
    /// digits, and the UTC kind gives the closing Z.
    /// </summary>
    readonly Func<DateTime> clock = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(6789012);

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is possible if a test fails before
        // anything is written.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// The "typed" set covers the value edges: NaN and infinity are stored as null, a null string
    /// as an empty one, negative zero keeps its sign, and the extreme longs keep all their digits.
    /// </summary>
    static readonly Dictionary<string, Action<LocalAnalyticsSdk>> eventSets = new()
    {
        ["typed"] = a => a.LogEvent("level_end",
        [
            new AnalyticsParameter("index", 3L),
            new AnalyticsParameter("max", long.MaxValue),
            new AnalyticsParameter("min", long.MinValue),
            new AnalyticsParameter("tenth", 0.1),
            new AnalyticsParameter("tiny", 1e-7),
            new AnalyticsParameter("big", 123456789.0),
            new AnalyticsParameter("negZero", -0.0),
            new AnalyticsParameter("huge", 1e21),
            new AnalyticsParameter("nan", double.NaN),
            new AnalyticsParameter("inf", double.NegativeInfinity),
            new AnalyticsParameter("text", "say \"hi\" \\ 日本 😀\n\u0001"),
            new AnalyticsParameter("none", (string)null!),
            new AnalyticsParameter("", ""),
        ]),
        ["sparse"] = a =>
        {
            // Null and empty parameter lists both give an empty params object, and null items
            // within a list are skipped, so "holes" keeps only x.
            a.LogEvent("no_params", null);
            a.LogEvent("empty_params", []);
            a.LogEvent("holes", [null, new AnalyticsParameter("x", 1L), null]);
            // Event names and parameter keys are escaped just as values are.
            a.LogEvent("\"odd\" name\t日本", [new AnalyticsParameter("k\"", 0.5)]);
        },
        ["user properties"] = a =>
        {
            // A null property value is stored as an empty string, while U+2028 and angle brackets
            // are written unescaped.
            a.SetUserProperty("test_group_0", "LevelTable_50");
            a.SetUserProperty("quote\"d", null!);
            a.SetUserProperty("日本", "😀\u2028<>");
        },
    };

    public static TheoryData<string, string> AnalyticsCases => new()
    {
        { "typed", "{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"level_end\",\"params\":{\"index\":3,\"max\":9223372036854775807,\"min\":-9223372036854775808,\"tenth\":0.1,\"tiny\":1E-07,\"big\":123456789,\"negZero\":-0,\"huge\":1E+21,\"nan\":null,\"inf\":null,\"text\":\"say \\\"hi\\\" \\\\ \u65e5\u672c \ud83d\ude00\\n\\u0001\",\"none\":\"\",\"\":\"\"}}\n" },
        { "sparse", "{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"no_params\",\"params\":{}}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"empty_params\",\"params\":{}}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"holes\",\"params\":{\"x\":1}}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"\\\"odd\\\" name\\t\u65e5\u672c\",\"params\":{\"k\\\"\":0.5}}\n" },
        { "user properties", "{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"userProperty\":\"test_group_0\",\"value\":\"LevelTable_50\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"userProperty\":\"quote\\\"d\",\"value\":\"\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"userProperty\":\"\u65e5\u672c\",\"value\":\"\ud83d\ude00\u2028<>\"}\n" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsCases))]
    public void Analytics_lines_are_stored_as_before(string name, string expected)
    {
        var sdk = new LocalAnalyticsSdk(dir, clock);
        eventSets[name](sdk);
        // The file is read with no flush or dispose before it, so each call must have its line
        // written by the time it returns.
        AssertBytes(expected, File.ReadAllBytes(sdk.FilePath));
    }

    static readonly Dictionary<string, Action<LocalAttributionSdk>> attributionSets = new()
    {
        ["events"] = a =>
        {
            // Without an amount the line has neither revenue nor currency; with one it has both,
            // and a null currency becomes an empty string.
            a.TrackEvent("abc123");
            a.TrackEvent("abc123", 0.5, null);
            a.TrackEvent("def456", 1e-7, "JPY");
            // An empty token writes nothing: four calls leave three event lines after the start
            // line.
            a.TrackEvent("");
        },
        ["revenue"] = a =>
        {
            // Null network, ad unit and placement are stored as empty strings, and the missing ad
            // unit is not hashed.
            a.TrackAdRevenue("mediation_sdk", 123456789.0, "USD", null, null, null);
            a.TrackAdRevenue("src \"q\"", -0.0, "日本", "net\\work", "0123456789abcdef", "main menu 😀");
        },
    };

    /// <summary>
    /// App tokens, event tokens and ad units are stored as "sha256:" and eight hex digits. Equal
    /// input gives equal text, as the two abc123 lines show; source, network and placement stay
    /// readable.
    /// </summary>
    public static TheoryData<string, string> AttributionCases => new()
    {
        { "events", "{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"started\":true,\"production\":false,\"appToken\":\"sha256:d682ed4c\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"sha256:6ca13d52\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"sha256:6ca13d52\",\"revenue\":0.5,\"currency\":\"\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"event\":\"sha256:8f61ad5c\",\"revenue\":1E-07,\"currency\":\"JPY\"}\n" },
        { "revenue", "{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"started\":true,\"production\":false,\"appToken\":\"sha256:d682ed4c\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"adRevenue\":123456789,\"currency\":\"USD\",\"source\":\"mediation_sdk\",\"network\":\"\",\"adUnit\":\"\",\"placement\":\"\"}\n{\"time\":\"2026-01-02T03:04:05.6789012Z\",\"adRevenue\":-0,\"currency\":\"\u65e5\u672c\",\"source\":\"src \\\"q\\\"\",\"network\":\"net\\\\work\",\"adUnit\":\"sha256:9f9f5111\",\"placement\":\"main menu \ud83d\ude00\"}\n" },
    };

    [Theory]
    [MemberData(nameof(AttributionCases))]
    public void Attribution_lines_are_stored_as_before(string name, string expected)
    {
        var sdk = new LocalAttributionSdk(dir, clock);
        // The start line is written at once even though DelayFirstSession is set.
        sdk.Start(new AttributionConfig { AppToken = "abcdefghijkl", Production = false, DelayFirstSession = true });
        attributionSets[name](sdk);
        AssertBytes(expected, File.ReadAllBytes(sdk.FilePath));
    }

    [Fact]
    public void An_amount_that_is_not_a_number_is_stored_as_null()
    {
        var sdk = new LocalAttributionSdk(dir, clock);
        sdk.Start(new AttributionConfig { AppToken = "abcdefghijkl", DelayFirstSession = true });
        // JSON has no form for NaN or infinity, so the amount becomes null while the rest of the
        // line is kept.
        sdk.TrackEvent("abc123", double.NaN, "USD");
        sdk.TrackAdRevenue("mediation_sdk", double.PositiveInfinity, "USD", "house", "0123456789abcdef", "");
        var lines = File.ReadAllLines(sdk.FilePath);
        // One start line plus one line for each of the two calls.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(",\"event\":\"sha256:6ca13d52\",\"revenue\":null,\"currency\":\"USD\"}", lines[1]);
        Assert.Contains(",\"adRevenue\":null,", lines[2]);
        // Parse throws on malformed JSON, which fails the test.
        foreach (var l in lines) System.Text.Json.JsonDocument.Parse(l).Dispose();
    }

    static void AssertBytes(string expected, byte[] actual)
    {
        // Comparing strings first gives a readable difference on failure; the byte comparison then
        // pins the encoding.
        Assert.Equal(expected, Encoding.UTF8.GetString(actual));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), actual);
    }
}
