/*
 * Maps the kit's own event, parameter and user-property types onto calls of an analytics SDK.
 * Construction starts the SDK's dependency check unless the backend is a dummy, and the check's
 * callback settles the two state flags. Each event then has its type resolved to an SDK name, its
 * parameters converted one by one, and the result logged in a single call. User properties skip
 * the mapping and go through pair by pair.
 */
using System.Diagnostics;
using Pucker.Engine;
using Orvane.Platform;

namespace Orvane.HyperCasual;

public interface IAnalyticsBackend
{
    bool Initializing { get; }

    bool Ready { get; }

    void SendEvent(Analytics.Event data);

    void SendUserProperty(Analytics.UserProperty data);
}

/// <summary>Turns the kit's events into calls of the analytics service.</summary>
public sealed class AnalyticsBackend : IAnalyticsBackend
{
    /// <summary>
    /// Counts from this type's static initialization; it only feeds the log line of the dependency
    /// check.
    /// </summary>
    static readonly Stopwatch sinceStartup = Stopwatch.StartNew();
    readonly IAnalyticsSdk sdk;

    public AnalyticsBackend(bool isDummy)
        : this(isDummy, PlatformServices.Analytics)
    {
    }

    public AnalyticsBackend(bool isDummy, IAnalyticsSdk sdk)
    {
        this.sdk = sdk;
        if (isDummy) return;
        // Set before the check begins, so a callback that runs inside the call still leaves it
        // false.
        Initializing = true;
        try
        {
            sdk.CheckAndFixDependencies(status =>
            {
                Log.Info("AnalyticsBackend: dependencies checked after " + sinceStartup.Elapsed.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s: " + status);
                Initializing = false;
                // Only Available makes the backend ready; any other status ends initialization
                // with Ready still false.
                if (status == AnalyticsDependencyStatus.Available) Ready = true;
                else Log.Error("AnalyticsBackend: could not resolve all dependencies: " + status);
            });
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public bool Initializing { get; private set; }

    public bool Ready { get; private set; }

    public void SendEvent(Analytics.Event data)
    {
        string? name = data.Type switch
        {
            Analytics.EventType.AppOpen => sdk.EventAppOpen,
            Analytics.EventType.LevelStart => sdk.EventLevelStart,
            Analytics.EventType.LevelEnd => sdk.EventLevelEnd,
            Analytics.EventType.Custom => data.CustomName,
            _ => null,
        };
        // An unknown type, or a custom event without a name, is dropped here.
        if (string.IsNullOrEmpty(name)) return;
        if (data.Parameters != null && data.Parameters.Count > 0)
        {
            var ps = new AnalyticsParameter?[data.Parameters.Count];
            // A parameter that can't be converted leaves null at its index, so the array length
            // always equals the parameter count.
            for (int i = 0; i < ps.Length; i++) ps[i] = CreateBackendParameter(data.Parameters[i]);
            sdk.LogEvent(name, ps);
        }
        else
        {
            sdk.LogEvent(name, null);
        }
    }

    public AnalyticsParameter? CreateBackendParameter(Analytics.Param src)
    {
        string? name = src.Type switch
        {
            Analytics.ParamType.LevelName => sdk.ParameterLevelName,
            Analytics.ParamType.Index => sdk.ParameterIndex,
            Analytics.ParamType.Custom => src.CustomName,
            _ => null,
        };
        if (string.IsNullOrEmpty(name)) return null;
        // The value type picks the constructor overload, and a null string is sent as empty text.
        return src.ValueType switch
        {
            Analytics.ValueType.String => new AnalyticsParameter(name, src.StringValue ?? ""),
            Analytics.ValueType.Float => new AnalyticsParameter(name, src.FloatValue),
            Analytics.ValueType.Int => new AnalyticsParameter(name, src.IntValue),
            _ => null,
        };
    }

    public void SendUserProperty(Analytics.UserProperty data)
    {
        if (data.Pairs == null) return;
        foreach (var kv in data.Pairs) sdk.SetUserProperty(kv.Key, kv.Value);
    }

    public override string ToString() => "AnalyticsBackend";
}
