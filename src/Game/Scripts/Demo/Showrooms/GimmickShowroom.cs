using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Demo;

/// <summary>
/// Runs a showroom of gimmick bays laid out in a grid: frames the whole grid or a page of bays (arrow keys), keeps each
/// bay's label over its bay, fires timed event lists and demo clicks so that every bay works without a player, drives
/// the sound manager, and starts the room again on R.
/// </summary>
public sealed class GimmickShowroom : Showroom
{
    /// <summary>A bay's sign: a label kept above a point of the bay.</summary>
    public sealed class Sign
    {
        public Transform? anchor;
        public RectTransform? label;
        internal Text[] texts = [];
        internal float[] baseSizes = [];
        internal bool shown = true;
    }

    /// <summary>
    /// A list run after a delay and then every interval. With a click target, also a press of the primary pointer there;
    /// with a body, also a toss: the body put back at a point with a velocity (the physics has no bounce to keep things moving).
    /// </summary>
    public sealed class Pulse
    {
        public float delay;
        public float interval = 1;
        public EventList? onPulse = new();
        public Transform? clickAt;
        public RigidBody? toss;
        public Transform? tossFrom;
        public Vector3 tossVelocity;
        internal float due = -1;
    }

    public PhysicsStepper? stepper;
    public SoundManager? soundManager;

    /// <summary>Centre of the top left bay's floor; columns go along +x, rows down along −y.</summary>
    public Vector3 gridOrigin;
    public Vector2 baySize = new(4.4f, 3.8f);
    public int columns = 4;
    public int rows = 4;

    /// <summary>How far the bay's contents rise above its floor (the part to frame).</summary>
    public float bayHeight = 3.6f;
    public float pitch = 8f;
    public Sign[] signs = [];
    public Pulse[] pulses = [];
    public Text? pageText;

    /// <summary>How fast the camera eases towards the page's framing, per second of real time.</summary>
    const float CameraEasing = 8f;

    int pageColumns = 1, pageRows = 1;
    Vector3 goalPosition;
    bool placed;
    bool restarting;
    bool userClicked;
    int clickPhase;
    Vector2 clickPoint;
    float clock;
    Canvas? canvas;
    readonly TextBuilder pageLine = new(48);

    protected override void Start()
    {
        OpenStartPage();
        if (view == null) view = Camera.Main;
        foreach (var s in signs)
        {
            if (s?.label == null) continue;
            canvas ??= s.label.GetComponentInParent<Canvas>();
            s.texts = s.label.GetComponentsInChildren<Text>(true);
            s.baseSizes = new float[s.texts.Length];
            for (int i = 0; i < s.texts.Length; i++) s.baseSizes[i] = s.texts[i].fontSize;
        }
        soundManager?.ManualStart();
        foreach (var p in pulses)
        {
            if (p != null) p.due = Math.Max(0, p.delay);
        }
    }

    protected override void Update()
    {
        if (restarting || RestartKey()) return;
        PageKeys();
        soundManager?.ManualUpdate(Time.DeltaTime);
        RunDemoClick();
        if (stepper == null || stepper.running)
        {
            clock += Time.DeltaTime;
            RunPulses();
        }
    }

    protected override void Restart()
    {
        restarting = true;
        base.Restart();
    }

    protected override void LateUpdate()
    {
        if (view == null) return;
        Frame();
        PlaceSigns();
        ShowCaption();
    }

    // ----- pages -----

    // Up and down step through the pages like right and left: a page is a block of bays, not a bay in a row.
    protected override int RowStride => 0;

    /// <summary>
    /// Page 0 shows every bay; the others show blocks of bays, as many columns as leave each bay big enough (worked
    /// out again for the screen as it is now, and kept for framing the page).
    /// </summary>
    protected override int PageCount
    {
        get
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            pageRows = Math.Min(2, Math.Max(1, rows));
            pageColumns = 1;
            for (int c = Math.Max(1, columns); c > 1; c--)
            {
                if (columns % c != 0) continue;
                float pixelsPerUnit = MathF.Min(w / (c * baySize.X), h / (pageRows * baySize.Y));
                if (pixelsPerUnit * baySize.Y >= 0.4f * h)
                {
                    pageColumns = c;
                    break;
                }
            }
            int blocks = (Math.Max(1, columns) / pageColumns) * ((Math.Max(1, rows) + pageRows - 1) / pageRows);
            return 1 + blocks;
        }
    }

    void PageRect(int index, out int col0, out int row0, out int cols, out int rowCount)
    {
        if (index <= 0)
        {
            col0 = row0 = 0;
            cols = Math.Max(1, columns);
            rowCount = Math.Max(1, rows);
            return;
        }
        int blocksPerRow = Math.Max(1, columns) / pageColumns;
        int b = index - 1;
        col0 = b % blocksPerRow * pageColumns;
        row0 = b / blocksPerRow * pageRows;
        cols = pageColumns;
        rowCount = Math.Min(pageRows, Math.Max(1, rows) - row0);
    }

    void Frame()
    {
        var cam = view!;
        PageRect(page, out int col0, out int row0, out int cols, out int rowCount);
        var topLeft = gridOrigin + new Vector3(col0 * baySize.X, -row0 * baySize.Y, 0);
        var centre = topLeft + new Vector3((cols - 1) * 0.5f * baySize.X, -(rowCount - 1) * 0.5f * baySize.Y + bayHeight * 0.5f, 0);
        float width = cols * baySize.X, height = (rowCount - 1) * baySize.Y + bayHeight + 0.6f;
        float t = MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad);
        float distance = 1.04f * MathF.Max(height * 0.5f / t, width * 0.5f / (t * cam.Aspect)) + 1.1f;
        var rotation = MathEx.Euler(pitch, 0, 0);
        goalPosition = centre - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        var tr = cam.Transform;
        if (!placed)
        {
            tr.SetPositionAndRotation(goalPosition, rotation);
            placed = true;
            return;
        }
        float k = 1f - MathF.Exp(-CameraEasing * Time.UnscaledDeltaTime);
        tr.SetPositionAndRotation(Vector3.Lerp(tr.Position, goalPosition, k), rotation);
    }

    void PlaceSigns()
    {
        var cam = view!;
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        foreach (var s in signs)
        {
            if (s?.label == null || s.anchor == null) continue;
            var at = cam.WorldToScreenPoint(s.anchor.Position);
            var right = cam.WorldToScreenPoint(s.anchor.Position + new Vector3(baySize.X, 0, 0));
            float bayPixels = right.X - at.X;
            // A sign shows while its bay's floor is on screen, so the next row's signs do not crowd a page's edge.
            var floor = cam.WorldToScreenPoint(s.anchor.Position - new Vector3(0, bayHeight * 0.8f, 0));
            bool visible = at.Z > 0 && floor.X > 0 && floor.X < Screen.Width && floor.Y > 0 && floor.Y < Screen.Height;
            if (visible != s.shown)
            {
                s.shown = visible;
                s.label.SceneObject.SetActive(visible);
            }
            if (!visible) continue;
            s.label.anchorMin = s.label.anchorMax = Vector2.Zero;
            s.label.pivot = new Vector2(0.5f, 0f);
            s.label.anchoredPosition = new Vector2(at.X, at.Y) / scale;
            s.label.sizeDelta = new Vector2(bayPixels * 0.94f, bayPixels * 0.15f) / scale;
            // The template's font sizes are those of a bay drawn 600 canvas units wide.
            float zoom = bayPixels / scale / 600f;
            for (int i = 0; i < s.texts.Length; i++) s.texts[i].fontSize = MathF.Round(Math.Clamp(s.baseSizes[i] * zoom, 9f, 80f));
        }
    }

    protected override void WriteCaption(int shown)
    {
        if (pageText == null) return;
        pageLine.Clear();
        if (shown == 0) pageLine.Append("all bays");
        else pageLine.Append("page ").Append(shown).Append(" of ").Append(PageCount - 1);
        pageLine.Append("   \u2190 \u2192 pages   R restart   space pause");
        pageText.SetText(pageLine.Span);
    }

    // ----- pulses and demo clicks -----

    void RunPulses()
    {
        foreach (var p in pulses)
        {
            if (p == null || p.due < 0 || clock < p.due) continue;
            if (p.clickAt != null && !p.clickAt.IsDestroyed)
            {
                // One click at a time; a busy pointer keeps this one waiting.
                if (clickPhase != 0) continue;
                if (!userClicked && !Input.Primary.down && TryScreenPoint(p.clickAt.Position, out var point))
                {
                    clickPoint = point;
                    Input.SetPointer(0, clickPoint, true);
                    clickPhase = 1;
                }
            }
            if (p.toss != null && !p.toss.IsDestroyed && p.toss.IsActiveAndEnabled)
            {
                if (p.tossFrom != null && !p.tossFrom.IsDestroyed) p.toss.Position = p.tossFrom.Position;
                p.toss.Velocity = p.tossVelocity;
                p.toss.AngularVelocity = Vector3.Zero;
            }
            p.onPulse?.Invoke();
            p.due = p.interval > 0 ? p.due + p.interval : -1;
        }
    }

    void RunDemoClick()
    {
        switch (clickPhase)
        {
            case 0:
                // A press this showroom did not make is the player's: from then on the player clicks.
                if (Input.PrimaryPointerWentDown) userClicked = true;
                break;
            case 1:
                Input.SetPointer(0, clickPoint, false);
                clickPhase = 2;
                break;
            default:
                Input.ClearPointer(0);
                clickPhase = 0;
                break;
        }
    }

    bool TryScreenPoint(Vector3 world, out Vector2 point)
    {
        var s = view != null ? view.WorldToScreenPoint(world) : default;
        point = new Vector2(s.X, s.Y);
        return view != null && s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X < Screen.Width && s.Y < Screen.Height;
    }

    protected override void OnDisable()
    {
        if (clickPhase != 0) Input.ClearPointer(0);
        clickPhase = 0;
    }
}
