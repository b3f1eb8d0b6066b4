using Pucker.Engine;

namespace Pucker;

// A menu over the level stops it where it stands: the time scale at zero runs no physics step and freezes the level's
// clocks, waits and tweens; the kit holds its play time and pacing timers as it does during an advert. Every screen
// that pauses goes through here, so two of them open at once resume only when the last one closes.
public sealed partial class Main
{
    readonly HashSet<object> pauseHolders = new();

    /// <summary>Some screen holds the level stopped.</summary>
    public bool Paused => pauseHolders.Count > 0;

    /// <summary>Stops the level while holder is open (hold true) and lets it run again when no holder is left.</summary>
    public void HoldPause(object holder, bool hold)
    {
        bool was = Paused;
        if (hold) pauseHolders.Add(holder);
        else pauseHolders.Remove(holder);
        if (Paused == was) return;
        Time.TimeScale = Paused ? 0f : 1f;
        if (systemService != null) systemService.GamePaused = Paused;
    }
}
