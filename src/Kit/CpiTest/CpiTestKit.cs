/*
 * Passes level and engagement events to an attribution wrapper, starting it at most once, before
 * the first level event. Update drives Step, which adds up unscaled time and reports each time an
 * interval fills. The launcher instantiates the kit from a template if its search finds none.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>Starts attribution and reports level starts, level ends and play engagement to it.</summary>
public sealed class CpiTestKit : Behaviour
{
    public float engagementEventInterval = 30;
    public AttributionWrapper? attributionWrapper;
    bool started;
    float time;
    long lastUpdateFrame = long.MinValue;

    public bool Started => started;

    /// <summary>
    /// Time since the last engagement report, not a running total.
    /// </summary>
    public float EngagementTime => time;

    public void EnsureStarted()
    {
        // The flag is set even without a wrapper, so assign attributionWrapper before the first
        // call; ManualStart is not tried again.
        if (started) return;
        started = true;
        attributionWrapper?.ManualStart();
    }

    public AttributionWrapper? GetAttributionWrapper() => attributionWrapper;

    public void OnLevelStart()
    {
        EnsureStarted();
        attributionWrapper?.OnLevelStart();
    }

    public void OnLevelEnd(bool justLooped)
    {
        EnsureStarted();
        attributionWrapper?.OnLevelEnd(justLooped);
    }

    protected override void Update() => Step();

    /// <summary>Counts each frame once, at most 0.05 s of it, and reports engagement every interval.</summary>
    internal void Step()
    {
        if (Time.FrameCount == lastUpdateFrame) return;
        lastUpdateFrame = Time.FrameCount;
        time += Math.Min(Time.UnscaledDeltaTime, 0.05f);
        if (time >= engagementEventInterval)
        {
            attributionWrapper?.OnUpdateEngagement();
            // Subtracting keeps the overshoot for the next interval: with 30, a time of 30.02
            // leaves 0.02.
            time -= engagementEventInterval;
        }
    }
}

/// <summary>Makes sure a CPI test kit exists, surviving scene changes.</summary>
public sealed class CpiTestKitLauncher : Behaviour
{
    public const string templatePath = "Orvane/HyperCasual/Prefabs/CpiTestKit";

    protected override void Start()
    {
        if (SceneObject.FindObjectOfType<CpiTestKit>() != null) return;
        var template = Resources.Load<SceneObject>(templatePath);
        if (template == null)
        {
            Log.Error("CpiTestKitLauncher: no template " + templatePath);
            return;
        }
        // Instantiated only after the search above, so a kit kept from an earlier scene is reused.
        var kit = SceneObject.Instantiate(template);
        SceneObject.DontDestroyOnLoad(kit);
    }
}
