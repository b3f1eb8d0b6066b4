using System.Numerics;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Demo;

/// <summary>
/// A showroom whose bays replay their little story: each bay keeps its props as a switched-off stage and plays a
/// fresh copy of it, so every first activation runs again and nothing of the last run is left. The camera shows every
/// bay, or one close up with the arrow keys; R starts all bays over. A paused world pauses the bays' clocks.
/// </summary>
// After the step, where its scene has always had it (after the scene's stepper).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class StoryShowroom : Behaviour
{
    const int KeyRight = 262, KeyLeft = 263, KeyDown = 264, KeyUp = 265, KeyR = 82;

    public sealed class Bay
    {
        public SceneObject? root;
        public SceneObject? stage;
        public RectTransform? label;
        public string caption = "";

        /// <summary>Seconds of running world until the story starts over; 0 never.</summary>
        public float cycle;

        internal SceneObject? live;
        internal float timer;
        internal bool labelShown = true;
    }

    public Camera? view;
    public Canvas? canvas;
    public Text? captionText;
    public string overviewCaption = "";
    public Bay[] bays = [];

    /// <summary>Bays per row of the overview, for the up and down keys.</summary>
    public int columns = 4;

    public Vector3 labelOffset = new(0, 3.9f, -1.3f);
    public Vector3 closeUpOffset = new(0, 2.0f, -11f);
    public Vector3 closeUpLook = new(0, 1.8f, 0);

    /// <summary>-1 shows every bay; otherwise the bay in close-up.</summary>
    public int page = -1;

    Vector3 overviewPosition;
    Quaternion overviewRotation = Quaternion.Identity;
    int shownPage = int.MinValue;

    protected override void Start()
    {
        if (view != null)
        {
            overviewPosition = view.Transform.Position;
            overviewRotation = view.Transform.Rotation;
        }
        foreach (var bay in bays)
        {
            if (bay != null) Restage(bay);
        }
        page = Math.Clamp(page, -1, bays.Length - 1);
        PlaceCamera(1f);
    }

    static void Restage(Bay bay)
    {
        if (bay.stage == null) return;
        if (bay.live != null && !bay.live.IsDestroyed)
        {
            // Out of the world at once; the removal itself waits for the end of the frame.
            bay.live.SetActive(false);
            SceneObject.Destroy(bay.live);
        }
        bay.stage.SetActive(false);
        bay.live = SceneObject.Instantiate(bay.stage, bay.stage.Transform.Parent);
        bay.live.Name = bay.stage.Name + " (live)";
        bay.live.SetActive(true);
        bay.timer = 0;
    }

    protected override void Update()
    {
        int n = bays.Length;
        if (Input.GetKeyDown(KeyRight)) page = page + 1 >= n ? -1 : page + 1;
        if (Input.GetKeyDown(KeyLeft)) page = page - 1 < -1 ? n - 1 : page - 1;
        if (Input.GetKeyDown(KeyDown)) page = Math.Min(n - 1, page < 0 ? 0 : page + columns);
        if (Input.GetKeyDown(KeyUp)) page = page - columns < 0 ? -1 : page - columns;
        if (Input.GetKeyDown(KeyR))
        {
            foreach (var bay in bays)
            {
                if (bay != null) Restage(bay);
            }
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

    protected override void LateUpdate()
    {
        PlaceCamera(1f - MathF.Exp(-6f * Time.UnscaledDeltaTime));
        PlaceLabels();
    }

    void PlaceCamera(float blend)
    {
        if (view == null) return;
        bool close = page >= 0 && page < bays.Length;
        ShowroomView.PlaceCamera(view, overviewPosition, overviewRotation, close ? bays[page]?.root : null, closeUpOffset, closeUpLook, blend);
        if (shownPage != page && captionText != null) captionText.text = close ? bays[page]?.caption ?? "" : overviewCaption;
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
