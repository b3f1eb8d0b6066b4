using Pucker.Engine.Platform;

namespace Orvane.Platform;

/// <summary>A typed event parameter of the analytics service.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = 'i';
        LongValue = value;
        DoubleValue = 0;
        StringValue = null;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = 'd';
        LongValue = 0;
        DoubleValue = value;
        StringValue = null;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = 's';
        LongValue = 0;
        DoubleValue = 0;
        StringValue = value;
    }

    public string Name { get; }

    /// <summary>'i' 64-bit integer, 'd' double, 's' text.</summary>
    public char Kind { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    public string? StringValue { get; }
}

public enum AnalyticsDependencyStatus
{
    Available = 0,
    UnavailableMissing = 1,
    UnavailableOther = 2,
}

/// <summary>The analytics service the kit reports to: events with typed parameters and user properties.</summary>
public interface IAnalyticsSdk
{
    string EventAppOpen { get; }
    string EventLevelStart { get; }
    string EventLevelEnd { get; }
    string ParameterLevelName { get; }
    string ParameterIndex { get; }

    /// <summary>Checks the service's dependencies; the answer arrives on the main thread.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> done);

    void LogEvent(string name, AnalyticsParameter?[]? parameters);

    void SetUserProperty(string key, string value);
}

/// <summary>Writes every event and user property as one JSON line to &lt;data&gt;/analytics/events.jsonl.</summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    readonly JsonLinesFile lines;
    readonly object gate = new();

    /// <param name="clock">What each line is stamped with; the engine's clock by default.</param>
    public LocalAnalyticsSdk(string dataDir, Func<DateTime>? clock = null)
    {
        lines = new JsonLinesFile(Path.Combine(dataDir, "analytics", "events.jsonl"), "analytics", clock);
    }

    public string FilePath => lines.Path;

    /// <summary>What the dependency check answers (a setting, so failures can be tried).</summary>
    public AnalyticsDependencyStatus DependencyStatus { get; set; } = AnalyticsDependencyStatus.Available;

    public double DependencyCheckSeconds { get; set; } = 0.1;

    /// <summary>Events by name as sent in this run, for the report.</summary>
    public Dictionary<string, int> EventCounts { get; } = new(StringComparer.Ordinal);

    public List<(string key, string value)> UserProperties { get; } = new();

    public string EventAppOpen => "app_open";
    public string EventLevelStart => "level_start";
    public string EventLevelEnd => "level_end";
    public string ParameterLevelName => "level_name";
    public string ParameterIndex => "index";

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> done)
    {
        var status = DependencyStatus;
        MainThread.Post(() => done(status), DependencyCheckSeconds);
    }

    public void LogEvent(string name, AnalyticsParameter?[]? parameters)
    {
        lock (gate)
        {
            var w = lines.BeginLine();
            w.WriteString("event"u8, name);
            w.WriteStartObject("params"u8);
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    if (p == null) continue;
                    var v = p.Value;
                    switch (v.Kind)
                    {
                        case 'i':
                            w.WriteNumber(v.Name, v.LongValue);
                            break;
                        case 'd':
                            if (double.IsFinite(v.DoubleValue)) w.WriteNumber(v.Name, v.DoubleValue);
                            else w.WriteNull(v.Name);
                            break;
                        default:
                            w.WriteString(v.Name, v.StringValue ?? "");
                            break;
                    }
                }
            }
            w.WriteEndObject();
            EventCounts[name] = EventCounts.TryGetValue(name, out int n) ? n + 1 : 1;
            lines.EndLine();
        }
    }

    public void SetUserProperty(string key, string value)
    {
        lock (gate)
        {
            UserProperties.Add((key, value));
            var w = lines.BeginLine();
            w.WriteString("userProperty"u8, key);
            w.WriteString("value"u8, value ?? "");
            lines.EndLine();
        }
    }
}
