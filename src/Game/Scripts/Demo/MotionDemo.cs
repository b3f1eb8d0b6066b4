using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Animation;
using Pucker.Engine.Tweening;

namespace Pucker.Demo;

/// <summary>
/// The motion helpers side by side: a cube per easing running there and back along its lane, a spin and a bob
/// that loop for ever, a hop chained by completion callbacks, a ball riding a looping response curve, and a
/// jelly mesh that sags and springs back after each poke. The clip and the animator play on their own.
/// </summary>
public sealed class MotionDemo : Behaviour
{
    /// <summary>Left end of the first lane of the top row; rows go down by rowStep, lanes right by laneWidth + laneGap.</summary>
    public Vector3 gridOrigin = new(-3.3f, 8.6f, 0);
    public float laneWidth = 2.4f;
    public float laneGap = 0.6f;
    public float rowStep = 1.1f;
    public float runSeconds = 1.5f;
    public float cubeSize = 0.36f;
    public Color[] laneColors = [new(0.95f, 0.55f, 0.5f, 1), new(0.5f, 0.72f, 0.95f, 1), new(0.55f, 0.85f, 0.65f, 1)];

    public Transform? spinner;
    public Transform? hopper;
    public float hopHeight = 1.2f;

    public ResponseCurve wobble = new();
    public LineRenderer? curvePlot;
    public Transform? curveBall;

    /// <summary>Lower left corner and size of the box the curve is drawn in, over curveSeconds of its time.</summary>
    public Vector3 plotOrigin = new(-1.4f, -6, 0);
    public Vector2 plotSize = new(2.8f, 1.6f);
    public float curveSeconds = 2;

    public Animator? puppet;
    public string[] puppetStates = [];
    public float puppetSeconds = 2;

    public SceneObject? jelly;
    public float pokeSeconds = 1.6f;

    Action hopUp = null!;
    Action hopDown = null!;
    Renderer? hopperLook;
    float clock;
    int puppetState;
    float puppetClock;

    DeformableMesh? jellyMesh;
    Vector3[] velocities = [];
    float pokeClock;

    static readonly Ease[][] families =
    [
        [Ease.Linear],
        [Ease.InSine, Ease.OutSine, Ease.InOutSine],
        [Ease.InQuad, Ease.OutQuad, Ease.InOutQuad],
        [Ease.InCubic, Ease.OutCubic, Ease.InOutCubic],
        [Ease.InQuart, Ease.OutQuart, Ease.InOutQuart],
        [Ease.InQuint, Ease.OutQuint, Ease.InOutQuint],
        [Ease.InExpo, Ease.OutExpo, Ease.InOutExpo],
        [Ease.InCirc, Ease.OutCirc, Ease.InOutCirc],
        [Ease.InBack, Ease.OutBack, Ease.InOutBack],
        [Ease.InElastic, Ease.OutElastic, Ease.InOutElastic],
        [Ease.InBounce, Ease.OutBounce, Ease.InOutBounce],
    ];

    // The spinner turns once and bobs up and back in these times; the hopper rises fast and falls with a bounce
    // after a short hang.
    const float SpinSeconds = 3f;
    const float BobSeconds = 1f;
    const float HopUpSeconds = 0.45f;
    const float HopDownSeconds = 0.9f;
    const float HangSeconds = 0.1f;

    protected override void Start()
    {
        BuildEasingLanes();
        if (spinner != null)
        {
            Tweens.RotateBy(spinner, new Vector3(0, 0, -360), SpinSeconds).SetLoops(-1).SetEase(Ease.Linear);
            Tweens.MoveY(spinner, spinner.Position.Y + 0.8f, BobSeconds).SetLoops(-1, LoopType.Yoyo);
        }
        hopUp = HopUp;
        hopDown = HopDown;
        if (hopper != null)
        {
            hopperLook = hopper.GetComponent<Renderer>();
            HopUp();
        }
        PlotCurve();
        if (jelly != null)
        {
            jellyMesh = DeformableMesh.Of(jelly);
            velocities = new Vector3[jellyMesh?.VertexCount ?? 0];
        }
    }

    void BuildEasingLanes()
    {
        for (int row = 0; row < families.Length; row++)
        {
            var eases = families[row];
            for (int lane = 0; lane < eases.Length; lane++)
            {
                // Linear has one lane, in the middle.
                int column = eases.Length == 1 ? 1 : lane;
                var start = gridOrigin + new Vector3(column * (laneWidth + laneGap), -row * rowStep, 0);
                var rail = Primitives.CreateObject(PrimitiveType.Cube, "Rail " + eases[lane]);
                rail.Transform.Position = start + new Vector3(laneWidth / 2, 0, 0.25f);
                rail.Transform.LocalScale = new Vector3(laneWidth + cubeSize, 0.05f, 0.05f);
                rail.GetComponent<Renderer>()!.Material.color = new Color(0.55f, 0.52f, 0.62f, 1);
                var cube = Primitives.CreateObject(PrimitiveType.Cube, eases[lane].ToString());
                cube.Transform.Position = start;
                cube.Transform.LocalScale = new Vector3(cubeSize);
                cube.GetComponent<Renderer>()!.Material.color = laneColors.Length > 0 ? laneColors[column % laneColors.Length] : Color.White;
                Tweens.MoveX(cube.Transform, start.X + laneWidth, runSeconds).SetEase(eases[lane]).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    void HopUp()
    {
        if (hopper == null) return;
        if (hopperLook != null) hopperLook.Material.color = new Color(1f, 0.8f, 0.3f, 1);
        Tweens.MoveY(hopper, hopper.Position.Y + hopHeight, HopUpSeconds).SetEase(Ease.OutCubic).OnComplete(hopDown);
    }

    void HopDown()
    {
        if (hopper == null) return;
        if (hopperLook != null) hopperLook.Material.color = new Color(0.95f, 0.5f, 0.45f, 1);
        Tweens.MoveY(hopper, hopper.Position.Y - hopHeight, HopDownSeconds).SetEase(Ease.OutBounce).SetDelay(HangSeconds).OnComplete(hopUp);
    }

    void PlotCurve()
    {
        if (curvePlot == null) return;
        var points = new Vector3[48];
        for (int i = 0; i < points.Length; i++)
        {
            float t = curveSeconds * i / (points.Length - 1);
            points[i] = PlotPoint(t / curveSeconds, wobble.Evaluate(t));
        }
        curvePlot.SetPositions(points);
    }

    Vector3 PlotPoint(float across, float value) => plotOrigin + new Vector3(across * plotSize.X, value * plotSize.Y, -0.05f);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        clock += dt;
        // The curve loops by its own wrap mode: the ball's time only grows.
        if (curveBall != null && curveSeconds > 0) curveBall.Position = PlotPoint(clock % curveSeconds / curveSeconds, wobble.Evaluate(clock));

        puppetClock += dt;
        if (puppet != null && puppetStates.Length > 0 && puppetClock >= puppetSeconds)
        {
            puppetClock = 0;
            puppetState = (puppetState + 1) % puppetStates.Length;
            puppet.Play(puppetStates[puppetState], 0, 0);
        }
        Jiggle(dt);
    }

    /// <summary>Vertices spring back to rest under their own pull, sink no more than a little, and get a push now and then.</summary>
    // Each vertex is pulled back to its rest place by a spring (per second squared) and loses this much of its speed
    // each second.
    const float JellySpring = 60f;
    const float JellyDamping = 4f;

    void Jiggle(float dt)
    {
        if (jellyMesh == null) return;
        var rest = jellyMesh.Rest;
        var current = jellyMesh.Current;
        pokeClock += dt;
        bool poke = pokeClock >= pokeSeconds;
        if (poke) pokeClock = 0;
        var top = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < current.Length; i++)
        {
            var v = velocities[i];
            if (poke)
            {
                float d = Vector3.Distance(current[i], top);
                v.Y -= 3f / (d * d * 8 + 1);
            }
            v -= (current[i] - rest[i]) * JellySpring * dt;
            v *= MathF.Max(0, 1 - JellyDamping * dt);
            var p = current[i] + v * dt;
            p.Y = Math.Clamp(p.Y, rest[i].Y - 0.25f, rest[i].Y + 0.1f);
            velocities[i] = v;
            current[i] = p;
        }
        jellyMesh.Apply();
    }
}
