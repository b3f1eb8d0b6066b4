/*
 * Throws pooled iron balls at whatever the player presses on. UpdateThrow reads the presses in
 * pointings, turns each into a target point, and asks CalcFireAngle for the launch angle that
 * carries a ball there at its own speed. The ironBalls array and nextIronBallIndex are shared with
 * the rest of Level, whose ManualStart must have sized the array first.
 */
using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

public sealed partial class Level
{
    public const string throwSoundName = "重いパンチ2";

    /// <summary>Each fresh press throws a ball from below the camera at the body under it, or at the plane z = 0.</summary>
    partial void UpdateThrow(Camera camera, float deltaTime)
    {
        foreach (var r in pointings.Values)
        {
            if (!r.justDown) continue;
            var ray = camera.ScreenPointToRay(r.screenPosition);
            if (FindTargetBody(out var hit, ray, camera) == null)
            {
                // Follows the ray to z = 0: from origin z -10 with direction z 0.8 that is 12.5
                // units along it.
                hit = ray.origin + ray.Direction * ((0 - ray.origin.Z) / ray.Direction.Z);
            }
            var ball = ironBalls[nextIronBallIndex];
            if (ball == null)
            {
                // Leaves the whole method, so without a prefab no press in this step throws and
                // the index stays put.
                if (ironBallPrefab == null) return;
                ball = SceneObject.Instantiate(ironBallPrefab, Transform);
                ironBalls[nextIronBallIndex] = ball;
            }
            var from = camera.Transform.Position - camera.Transform.Up * 0.5f;
            float angle = CalcFireAngle(from, hit, ball.Speed, -Physics.Gravity.Y);
            var h = new Vector2(hit.X - from.X, hit.Z - from.Z);
            float len = h.Length();
            // Straight above or below there is no heading to normalise; zero avoids dividing by a
            // length near nothing.
            var horizontal = len > 0.00001f ? h / len : Vector2.Zero;
            float cos = MathF.Cos(angle);
            ball.ManualStart(from, new Vector3(cos * horizontal.X, MathF.Sin(angle), cos * horizontal.Y));
            // Wraps round, so once the pool is full the ball thrown longest ago is launched again.
            nextIronBallIndex = (nextIronBallIndex + 1) % ironBalls.Length;
            SoundManager.Instance?.PlaySe(throwSoundName, -9f, false, false, Rng.Range(0.5f, 1.5f), 0f, false);
        }
    }

    /// <summary>The flatter of the two launch angles (radians above the horizontal) whose arc passes through the target; 0 out of reach.</summary>
    public static float CalcFireAngle(Vector3 from, Vector3 to, float speed, float gravity)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float dy = to.Y - from.Y;
        // The arc through the target gives a·t² - d·t + (dy + a) = 0, where t is the tangent of
        // the angle. With d 10, speed 20, gravity 10 and dy 0, a is 1.25 and the roots are about
        // 0.127 and 7.87; the smaller gives about 7 degrees.
        float a = 0.5f * gravity * (d / speed) * (d / speed);
        float b = -d;
        float c = dy + a;
        int n = Equations.SolveQuadratic(out float x0, out float x1, a, b, c);
        return n switch
        {
            0 => 0f,
            1 => MathF.Atan(x0),
            _ => Math.Min(MathF.Atan(x0), MathF.Atan(x1)),
        };
    }
}
