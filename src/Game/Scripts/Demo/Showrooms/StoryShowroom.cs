using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// A showroom whose bays replay their little story: each bay keeps its props as a switched-off stage and plays a
/// fresh copy of it, so every first activation runs again and nothing of the last run is left. The camera shows every
/// bay, or one close up with the arrow keys; R starts all bays over. A paused world pauses the bays' clocks.
/// </summary>
// After the step, where its scene has always had it (after the scene's stepper).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class StoryShowroom : CloseUpShowroom<StoryShowroom.Bay>
{
    public sealed class Bay : ShowroomBay
    {
        public SceneObject? stage;

        /// <summary>Seconds of running world until the story starts over; 0 never.</summary>
        public float cycle;

        internal SceneObject? live;
        internal float timer;
    }

    /// <summary>Bays per row of the overview, for the up and down keys.</summary>
    public int columns = 4;

    public StoryShowroom()
    {
        labelOffset = new(0, 3.9f, -1.3f);
        closeUpOffset = new(0, 2.0f, -11f);
        closeUpLook = new(0, 1.8f, 0);
    }

    protected override int RowStride => columns;

    protected override void Start()
    {
        foreach (var bay in bays)
        {
            if (bay != null) Restage(bay);
        }
        OpenRoom();
    }

    static void Restage(Bay bay)
    {
        if (bay.stage == null) return;
        // Out of the world at once; the removal itself waits for the end of the frame.
        RemoveCopy(bay.live, leaveAtOnce: true);
        bay.stage.SetActive(false);
        bay.live = LiveCopy(bay.stage, bay.stage.Transform.Parent, bay.stage.Name + " (live)");
        bay.timer = 0;
    }

    protected override void Update()
    {
        PageKeys();
        RestartKey();
    }

    /// <summary>R plays every bay's story again from a fresh copy.</summary>
    protected override void Restart()
    {
        foreach (var bay in bays)
        {
            if (bay != null) Restage(bay);
        }
    }

    protected override void FixedUpdate()
    {
        if (PhysicsUpdater.Instance is not { Enabled: true }) return;
        foreach (var bay in bays)
        {
            if (bay == null) continue;
            bay.timer += Time.FixedDeltaTime;
            if (bay.cycle > 0 && bay.timer >= bay.cycle) Restage(bay);
        }
    }
}
