using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pucker.Engine;

internal sealed partial class PhysicsWorld
{
    public int NonFinitePoses()
    {
        int n = 0;
        foreach (var rb in bodies)
        {
            if (rb.OwnerOrNull == null) continue;
            var t = rb.Transform;
            if (!MathEx.IsFinite(t.Position) || !MathEx.IsFinite(t.Rotation)) n++;
        }
        return n;
    }

    public int ContactPairs => pairs.Count;

    /// <summary>Kinetic energy of every moving body in joules, translation and rotation: how far a scene is from rest.</summary>
    public double KineticEnergy() => KineticEnergy(world);

    internal static double KineticEnergy(World world)
    {
        double e = 0;
        foreach (var b in world.RigidBodies)
        {
            if (b.MotionType != MotionType.Dynamic) continue;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            JSymmetricMatrix.Inverse(b.Data.InverseInertiaWorld, out var inertia);
            e += 0.5 * b.Mass * JVector.Dot(v, v) + 0.5 * JVector.Dot(w, JVector.Transform(w, inertia));
        }
        return e;
    }

    /// <summary>A hash of every body's pose bits, so two runs can be compared for bit-identical results.</summary>
    public string PoseHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            if (rb.OwnerOrNull == null) continue;
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            Span<float> f = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
            foreach (var x in f) h = (h ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
        }
        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
