using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Demo;

/// <summary>
/// Runs a showroom of bays: each bay plays its cues (event lists) on a cycle and then starts over from the pose
/// it began in. The camera shows every bay, or pages through them with the arrow keys; R starts all bays over.
/// The bays' labels follow their bays on screen.
/// </summary>
public sealed class ForcesShowroom : Behaviour
{
    const int KeyRight = 262, KeyLeft = 263, KeyDown = 264, KeyUp = 265, KeyR = 82;

    public sealed class Cue
    {
        public float at;
        public EventList calls = new();
    }

    public sealed class Bay
    {
        public SceneObject? root;
        public RectTransform? label;
        public string caption = "";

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
        internal bool labelShown = true;
    }

    public Camera? view;
    public Canvas? canvas;
    public PhysicsStepper? stepper;
    public Text? captionText;
    public string overviewCaption = "";
    public Bay[] bays = [];

    /// <summary>Where a bay's label sits, from the bay's origin.</summary>
    public Vector3 labelOffset = new(0, 3.7f, -1.2f);

    /// <summary>The close-up camera's place and the point it looks at, from the bay's origin.</summary>
    public Vector3 closeUpOffset = new(0, 2.2f, -7.5f);
    public Vector3 closeUpLook = new(0, 1.6f, 0);

    /// <summary>Copies made by <see cref="SpawnCopy"/> kept alive at once; the oldest goes first.</summary>
    public int maxCopies = 6;

    /// <summary>-1 shows every bay; otherwise the bay in close-up.</summary>
    public int page = -1;

    SceneObject?[] copies = [];
    int nextCopy;
    Vector3 overviewPosition;
    Quaternion overviewRotation = Quaternion.Identity;
    int shownPage = int.MinValue;

    protected override void Start()
    {
        copies = new SceneObject?[Math.Max(1, maxCopies)];
        if (view != null)
        {
            overviewPosition = view.Transform.Position;
            overviewRotation = view.Transform.Rotation;
        }
        foreach (var bay in bays)
        {
            if (bay?.root != null) Record(bay);
        }
        page = Math.Clamp(page, -1, bays.Length - 1);
        PlaceCamera(1f);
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
        if (Input.GetKeyDown(KeyRight)) page = page + 1 >= bays.Length ? -1 : page + 1;
        if (Input.GetKeyDown(KeyLeft)) page = page - 1 < -1 ? bays.Length - 1 : page - 1;
        if (Input.GetKeyDown(KeyDown)) page = Math.Min(bays.Length - 1, page < 0 ? 0 : page + 2);
        if (Input.GetKeyDown(KeyUp)) page = page - 2 < 0 ? -1 : page - 2;
        if (Input.GetKeyDown(KeyR))
        {
            foreach (var bay in bays)
            {
                if (bay?.root != null) StartOver(bay);
            }
        }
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

    protected override void LateUpdate()
    {
        PlaceCamera(1f - MathF.Exp(-6f * Time.UnscaledDeltaTime));
        PlaceLabels();
    }

    /// <summary>Puts every part of the bay back as it began, at rest, and starts its cues again.</summary>
    void StartOver(Bay bay)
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
        var old = copies[nextCopy];
        if (old != null && !old.IsDestroyed) SceneObject.Destroy(old);
        var copy = SceneObject.Instantiate(source, source.Transform.Parent);
        copy.SetActive(true);
        copies[nextCopy] = copy;
        nextCopy = (nextCopy + 1) % copies.Length;
    }

    void PlaceCamera(float blend)
    {
        if (view == null) return;
        bool close = page >= 0 && page < bays.Length;
        ShowroomView.PlaceCamera(view, overviewPosition, overviewRotation, close ? bays[page]?.root : null, closeUpOffset, closeUpLook, blend);
        if (shownPage != page && captionText != null) captionText.Value = close ? bays[page]?.caption ?? "" : overviewCaption;
        shownPage = page;
    }

    void PlaceLabels()
    {
        if (view == null || canvas == null) return;
        float scale = canvas.ScaleFactor;
        foreach (var bay in bays)
        {
            if (bay?.root == null || bay.label == null) continue;
            ShowroomView.PlaceLabel(view, scale, bay.root, bay.label, labelOffset, ref bay.labelShown);
        }
    }
}
