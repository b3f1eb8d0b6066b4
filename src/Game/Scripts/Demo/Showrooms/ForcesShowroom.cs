using System.Numerics;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// Runs a showroom of bays: each bay plays its cues (event lists) on a cycle and then starts over from the pose
/// it began in. The camera shows every bay, or pages through them with the arrow keys; R starts all bays over.
/// The bays' labels follow their bays on screen.
/// </summary>
public sealed class ForcesShowroom : CloseUpShowroom<ForcesShowroom.Bay>
{
    public sealed class Cue
    {
        public float at;
        public EventList calls = new();
    }

    public sealed class Bay : ShowroomBay
    {
        /// <summary>Seconds until the bay starts over; 0 never.</summary>
        public float cycle;

        public Cue[] cues = [];

        internal float timer;
        internal int nextCue;
        internal Transform[] parts = [];
        internal bool[] activeAtStart = [];
        internal Vector3[] positionAtStart = [];
        internal Quaternion[] rotationAtStart = [];
        internal Component[] switches = [];
        internal bool[] enabledAtStart = [];
        internal RigidBody[] bodies = [];
    }

    public PhysicsStepper? stepper;

    /// <summary>Copies made by <see cref="SpawnCopy"/> kept alive at once; the oldest goes first.</summary>
    public int maxCopies = 6;

    SceneObject?[] copies = [];
    int nextCopy;

    public ForcesShowroom()
    {
        labelOffset = new(0, 3.7f, -1.2f);
        closeUpOffset = new(0, 2.2f, -7.5f);
        closeUpLook = new(0, 1.6f, 0);
    }

    protected override void Start()
    {
        copies = new SceneObject?[Math.Max(1, maxCopies)];
        foreach (var bay in bays)
        {
            if (bay?.root != null) Record(bay);
        }
        OpenRoom();
    }

    static void Record(Bay bay)
    {
        bay.parts = bay.root!.GetComponentsInChildren<Transform>(includeInactive: true);
        int n = bay.parts.Length;
        bay.activeAtStart = new bool[n];
        bay.positionAtStart = new Vector3[n];
        bay.rotationAtStart = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            bay.activeAtStart[i] = bay.parts[i].SceneObject.ActiveSelf;
            bay.positionAtStart[i] = bay.parts[i].LocalPosition;
            bay.rotationAtStart[i] = bay.parts[i].LocalRotation;
        }
        bay.switches = bay.root.GetComponentsInChildren<Component>(includeInactive: true);
        bay.enabledAtStart = new bool[bay.switches.Length];
        for (int i = 0; i < bay.switches.Length; i++) bay.enabledAtStart[i] = bay.switches[i].Enabled;
        bay.bodies = bay.root.GetComponentsInChildren<RigidBody>(includeInactive: true);
    }

    protected override void Update()
    {
        PageKeys();
        RestartKey();
        // A paused world pauses the bays' clocks too, so no cue fires into a frozen scene.
        if (stepper != null && !stepper.running) return;
        float dt = Time.DeltaTime;
        foreach (var bay in bays)
        {
            if (bay?.root == null) continue;
            bay.timer += dt;
            while (bay.nextCue < bay.cues.Length && bay.cues[bay.nextCue].at <= bay.timer)
            {
                bay.cues[bay.nextCue++]?.calls?.Invoke();
            }
            if (bay.cycle > 0 && bay.timer >= bay.cycle) StartOver(bay);
        }
    }

    /// <summary>R starts every bay over, where it stands.</summary>
    protected override void Restart()
    {
        foreach (var bay in bays)
        {
            if (bay?.root != null) StartOver(bay);
        }
    }

    /// <summary>Puts every part of the bay back as it began, at rest, and starts its cues again.</summary>
    static void StartOver(Bay bay)
    {
        for (int i = 0; i < bay.parts.Length; i++)
        {
            var t = bay.parts[i];
            if (t.IsDestroyed) continue;
            if (!bay.activeAtStart[i]) t.SceneObject.SetActive(false);
            t.LocalPosition = bay.positionAtStart[i];
            t.LocalRotation = bay.rotationAtStart[i];
        }
        for (int i = 0; i < bay.switches.Length; i++)
        {
            if (!bay.switches[i].IsDestroyed) bay.switches[i].Enabled = bay.enabledAtStart[i];
        }
        foreach (var rb in bay.bodies)
        {
            if (rb.IsDestroyed) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        for (int i = 0; i < bay.parts.Length; i++)
        {
            if (bay.activeAtStart[i] && !bay.parts[i].IsDestroyed) bay.parts[i].SceneObject.SetActive(true);
        }
        bay.timer = 0;
        bay.nextCue = 0;
    }

    /// <summary>For cues: a live copy of a switched-off object, in its place; its first activation is the copy's.</summary>
    public void SpawnCopy(SceneObject source)
    {
        if (source == null) return;
        RemoveCopy(copies[nextCopy]);
        copies[nextCopy] = LiveCopy(source, source.Transform.Parent);
        nextCopy = (nextCopy + 1) % copies.Length;
    }
}
