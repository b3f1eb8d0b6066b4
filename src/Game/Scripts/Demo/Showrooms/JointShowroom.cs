using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Demo;

/// <summary>
/// Runs the joint gimmicks' showroom: an overview of every bay and a page per bay (arrow keys, or a click on a bay),
/// bay titles that stay over their bays, timed cues that set each bay going, a click action per bay, moving goals,
/// thrown balls with a burst where they turn back, and R to start over.
/// </summary>
// After the step, where its scene has always had it (after the scene's stepper).
[PhysicsPhase(PhysicsPhase.AfterStep)]
public sealed class JointShowroom : Showroom
{
    public Text? caption;
    public string overviewNote = "";
    public Vector3 overviewPosition = new(0, 7, -17);
    public Vector3 overviewLookAt = new(0, 7, 0);

    /// <summary>Where a bay page puts the camera, from the bay's anchor, and where it looks.</summary>
    public Vector3 pageOffset = new(0, 2.2f, -7.8f);
    public Vector3 pageLookAt = new(0, 1.3f, 0);
    public float cameraSpeed = 5f;

    public Bay[] bays = [];
    public Cue[] cues = [];
    public Sway[] sways = [];
    public RigidBody[] projectiles = [];
    public ParticleSystem? turnBackEffect;

    /// <summary>Bodies that fall below this height (parts stripped of their colliders) leave the world and stay where they are.</summary>
    public float dropDepth = -25f;

    /// <summary>A throw leaves along its launcher's forward axis at this speed, plus this much upward.</summary>
    public float throwSpeed = 6f;
    public float throwLift = 2.2f;

    [Serializable]
    public sealed class Bay
    {
        public string title = "";
        public string note = "";
        public Transform? anchor;
        public Text? label;
        public Vector3 labelOffset = new(0, 3f, 0);
        public EventList onClick = new();
    }

    /// <summary>Calls made at a time after the start, and again every interval seconds when it is above 0.</summary>
    [Serializable]
    public sealed class Cue
    {
        public float time;
        public float every;
        public EventList calls = new();
        internal float due;
    }

    /// <summary>A transform carried round a circle about where it started, and rocked about z.</summary>
    [Serializable]
    public sealed class Sway
    {
        public Transform? target;
        public Vector2 radius;
        public float speed = 1f;
        public float rock;
        internal Vector3 home;
        internal Quaternion homeRotation;
    }

    float clock;
    bool[] inbound = [];
    RigidBody[] bodies = [];

    protected override void Start()
    {
        view ??= Camera.Main;
        foreach (var c in cues) c.due = c.time;
        foreach (var s in sways)
        {
            if (s.target == null) continue;
            s.home = s.target.LocalPosition;
            s.homeRotation = s.target.LocalRotation;
        }
        foreach (var b in bays)
        {
            if (b.label != null) b.label.Value = b.title;
        }
        inbound = new bool[projectiles.Length];
        bodies = SceneObject.FindObjectsOfType<RigidBody>();
        OpenStartPage();
        ShowCaption();
        if (view != null)
        {
            Goal(out var at, out var look);
            view.Transform.Position = at;
            view.Transform.Rotation = MathEx.LookRotation(look - at);
        }
    }

    protected override int PageCount => bays.Length + 1;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        clock += dt;
        foreach (var c in cues)
        {
            if (c.due < 0 || clock < c.due) continue;
            c.due = c.every > 0 ? c.due + c.every : -1;
            c.calls.Invoke();
        }
        foreach (var s in sways)
        {
            if (s.target == null) continue;
            float a = clock * s.speed;
            s.target.LocalPosition = s.home + new Vector3(MathF.Cos(a) * s.radius.X, MathF.Sin(a) * s.radius.Y, 0);
            s.target.LocalRotation = s.homeRotation * MathEx.Euler(0, 0, s.rock * MathF.Sin(a));
        }
        if (!RestartKey()) PageKeys();
        if (Input.PrimaryPointerWentDown) Click(Input.Primary.position);
        ShowCaption();
        MoveCamera(dt);
        PlaceLabels();
    }

    protected override void FixedUpdate()
    {
        foreach (var b in bodies)
        {
            if (!b.IsActiveAndEnabled || b.Transform.Position.Y >= dropDepth) continue;
            b.Enabled = false;
            // Left under a jointed parent it would swing round with it, far out.
            b.Transform.SetParent(null, true);
        }
        // A thrown ball that flies back out of the bay has just been turned back; once per throw, as a ball at rest jitters.
        for (int i = 0; i < projectiles.Length; i++)
        {
            var p = projectiles[i];
            if (p == null || !inbound[i] || p.Velocity.Z > -1f) continue;
            inbound[i] = false;
            if (turnBackEffect == null) continue;
            turnBackEffect.Transform.Position = p.Transform.Position;
            turnBackEffect.Play();
        }
    }

    /// <summary>Puts a ball back on its launcher (its parent) and sends it off along the launcher's forward axis.</summary>
    public void Throw(RigidBody ball)
    {
        int i = Array.IndexOf(projectiles, ball);
        if (i < 0) return;
        var launcher = ball.Transform.Parent;
        if (launcher == null) return;
        ball.Position = launcher.Position;
        ball.Rotation = Quaternion.Identity;
        ball.Velocity = launcher.Forward * throwSpeed + new Vector3(0, throwLift, 0);
        ball.AngularVelocity = Vector3.Zero;
        inbound[i] = true;
    }

    /// <summary>How fast the direction of a knock turns with the showroom's clock (radians per second), so knocks vary.</summary>
    const float KnockTurnRate = 1.7f;

    /// <summary>Knocks a body with a velocity change, for gimmicks that put things back.</summary>
    public void Knock(RigidBody body)
    {
        float s = clock * KnockTurnRate;
        body.AddForce(new Vector3(MathF.Sin(s) * 3f, 3.5f, MathF.Cos(s) * 1.5f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(MathF.Cos(s) * 9f, 7f, MathF.Sin(s) * 9f), ForceMode.VelocityChange);
    }

    public void Toggle(SceneObject target) => target.SetActive(!target.ActiveSelf);

    public void Switch(Behaviour target) => target.Enabled = !target.Enabled;

    void Click(Vector2 screen)
    {
        if (view == null) return;
        if (page > 0)
        {
            bays[page - 1].onClick.Invoke();
            return;
        }
        // In the overview a click opens the bay whose floor is nearest on screen.
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < bays.Length; i++)
        {
            if (bays[i].anchor == null) continue;
            var p = view.WorldToScreenPoint(bays[i].anchor!.Position + new Vector3(0, 1.2f, 0));
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Y), screen);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        if (best >= 0) page = best + 1;
    }

    protected override void WriteCaption(int shown)
    {
        if (caption != null) caption.Value = shown == 0 ? overviewNote : bays[shown - 1].title + "\n" + bays[shown - 1].note;
    }

    void Goal(out Vector3 at, out Vector3 look)
    {
        var a = page > 0 ? bays[page - 1].anchor : null;
        if (a == null)
        {
            at = overviewPosition;
            look = overviewLookAt;
            return;
        }
        at = a.Position + pageOffset;
        look = a.Position + pageLookAt;
    }

    void MoveCamera(float dt)
    {
        if (view == null) return;
        Goal(out var at, out var look);
        float t = 1f - MathF.Exp(-cameraSpeed * dt);
        var t0 = view.Transform;
        t0.Position = Vector3.Lerp(t0.Position, at, t);
        t0.Rotation = Quaternion.Slerp(t0.Rotation, MathEx.LookRotation(look - at), t);
    }

    void PlaceLabels()
    {
        if (view == null) return;
        foreach (var b in bays)
        {
            if (b.label == null || b.anchor == null) continue;
            var rt = b.label.RectTransform;
            var canvas = b.label.Canvas;
            if (rt == null || canvas == null) continue;
            // Shown whenever it is in front of the camera, wherever on or off screen.
            b.label.Enabled = OnScreen(view, b.anchor.Position + b.labelOffset, float.PositiveInfinity, out var at);
            rt.anchoredPosition = at / canvas.ScaleFactor;
        }
    }
}
