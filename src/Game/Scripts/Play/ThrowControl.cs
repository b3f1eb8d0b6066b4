using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>The throw control: each fresh press throws an iron ball from below the camera at the body under it, or at the plane z = 0.</summary>
public sealed class ThrowControl(Level level, ControlPointers pointers)
{
    public const int poolSize = 16;
    public const string soundName = "重いパンチ2";

    IronBall? prefab;
    IronBall?[] balls = [];
    int next;

    public Main.DragLineSettings Settings { get; set; } = new();

    /// <summary>The pool slot the next throw uses.</summary>
    public int NextIndex => next;

    /// <summary>The pool: the balls thrown so far, each reused in turn.</summary>
    public IronBall?[] Balls => balls;

    public void Start(IronBall? prefab)
    {
        this.prefab = prefab;
        balls = new IronBall?[poolSize];
    }

    public void Step(PlayContext c)
    {
        var camera = c.camera;
        foreach (var r in pointers.All.Values)
        {
            if (!r.justDown) continue;
            var ray = camera.ScreenPointToRay(r.screenPosition);
            if (Picking.FindTargetBody(Settings, out var hit, ray, camera) == null)
            {
                hit = ray.origin + ray.Direction * ((0 - ray.origin.Z) / ray.Direction.Z);
            }
            var ball = balls[next];
            if (ball == null)
            {
                if (prefab == null) return;
                ball = SceneObject.Instantiate(prefab, level.Transform);
                balls[next] = ball;
            }
            var from = camera.Transform.Position - camera.Transform.Up * 0.5f;
            float angle = CalcFireAngle(from, hit, ball.Speed, -Physics.Gravity.Y);
            var h = new Vector2(hit.X - from.X, hit.Z - from.Z);
            float len = h.Length();
            var horizontal = len > 0.00001f ? h / len : Vector2.Zero;
            float cos = MathF.Cos(angle);
            ball.ManualStart(from, new Vector3(cos * horizontal.X, MathF.Sin(angle), cos * horizontal.Y));
            next = (next + 1) % balls.Length;
            SoundManager.Instance?.PlaySe(soundName, -9f, false, false, Rng.Range(0.5f, 1.5f), 0f, false);
        }
    }

    /// <summary>The flatter of the two launch angles (radians above the horizontal) whose arc passes through the target; 0 out of reach.</summary>
    public static float CalcFireAngle(Vector3 from, Vector3 to, float speed, float gravity)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float dy = to.Y - from.Y;
        float a = 0.5f * gravity * (d / speed) * (d / speed);
        float b = -d;
        float cc = dy + a;
        int n = Equations.SolveQuadratic(out float x0, out float x1, a, b, cc);
        return n switch
        {
            0 => 0f,
            1 => MathF.Atan(x0),
            _ => Math.Min(MathF.Atan(x0), MathF.Atan(x1)),
        };
    }
}
