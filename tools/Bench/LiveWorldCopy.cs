/*
 * Rebuilds the engine's live physics world as a plain Jitter2 world that can be stepped without
 * the layer. Make copies the solver settings, then the bodies with their shapes, then the
 * constraints, and last the pair filter. The order matters: constraints look up their bodies in
 * the map filled before, and the filter needs the list of paired shapes. Constraint data is copied
 * as raw memory past the header, so the solver state comes along without a new Initialize. Make
 * takes no step in either world.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Pucker.Engine;
using EngineBody = Pucker.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// A bare Jitter2 world made from the engine's live one: every body with copies of its shapes, mass, pose, velocities and
/// material, every constraint of the same type with its solver data copied over, and the layer's pair filter
/// frozen into a set, so both worlds hold the same content and only the layer around the step differs.
/// </summary>
public static class LiveWorldCopy
{
    sealed class FrozenFilter : IBroadPhaseFilter
    {
        public readonly HashSet<(ulong, ulong)> blocked = new();

        /// <summary>
        /// Puts the smaller id first, so a pair has one key whichever way round it comes: (9, 4)
        /// and (4, 9) both give (4, 9).
        /// </summary>
        public static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

        /// <summary>
        /// True lets the pair through. Proxies that aren't body shapes pass, and an empty set skips
        /// the key and the lookup.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || blocked.Count == 0 || !blocked.Contains(Key(a.ShapeId, b.ShapeId));
    }

    /// <summary>
    /// Called by reflection because the constraint type is known only at run time. The lookup is by
    /// name alone, so it relies on World having a single public CreateConstraint.
    /// </summary>
    static readonly MethodInfo createConstraint = typeof(World).GetMethod(nameof(World.CreateConstraint))!;

    /// <summary>
    /// The caller owns World and has to dispose it. Bodies leaves out the null body.
    /// </summary>
    public readonly record struct Copy(World World, int Bodies, int Shapes, int Constraints, int BlockedPairs);

    internal static Copy Make(PhysicsWorld ours)
    {
        var src = ours.world;
        var raw = new World
        {
            SolveMode = src.SolveMode,
            AllowDeactivation = src.AllowDeactivation,
            SubstepCount = src.SubstepCount,
            SolverIterations = src.SolverIterations,
            // The layer adds gravity itself, inside the step; bare Jitter does its own.
            Gravity = PhysicsWorld.ToJ(ours.gravity),
        };
        // The null bodies are paired up front, so a constraint that ties a body to the world finds
        // its partner in the map.
        var bodies = new Dictionary<JBody, JBody> { [src.NullBody] = raw.NullBody };
        var shapes = new List<(RigidBodyShape ours, RigidBodyShape raw)>();
        foreach (var b in src.RigidBodies)
        {
            if (b == src.NullBody) continue;
            var c = raw.CreateRigidBody();
            foreach (var s in b.Shapes)
            {
                var copy = CopyShape(s);
                // Preserve keeps Jitter from working out mass from the shapes; the source body's
                // own values are set below.
                c.AddShape(copy, MassInertiaUpdateMode.Preserve);
                shapes.Add((s, copy));
            }
            c.MotionType = b.MotionType;
            // The last argument says both values are inverses, so a mass of 2 is passed as 0.5.
            if (b.MotionType == MotionType.Dynamic) c.SetMassInertia(b.InverseInertia, 1f / b.Mass, true);
            c.Position = b.Position;
            c.Orientation = b.Orientation;
            if (b.MotionType != MotionType.Static)
            {
                c.Velocity = b.Velocity;
                c.AngularVelocity = b.AngularVelocity;
            }
            c.Damping = b.Damping;
            c.Friction = b.Friction;
            c.Restitution = b.Restitution;
            c.EnableCcd = b.EnableCcd;
            c.EnableGyroscopicForces = b.EnableGyroscopicForces;
            // For the engine's bodies the answer comes from its own flags, as the Jitter flag
            // doesn't tell whether the layer pulls on them. Other bodies keep their Jitter flag.
            c.AffectedByGravity = b.Tag is EngineBody eb ? eb.useGravity && !eb.isKinematic : b.AffectedByGravity;
            bodies[b] = c;
        }

        // A constraint is listed by both of its bodies; comparing by reference keeps one entry, so
        // it is created once.
        var constraints = new HashSet<Constraint>(ReferenceEqualityComparer.Instance);
        foreach (var b in src.RigidBodies)
        {
            foreach (var k in b.Constraints) constraints.Add(k);
        }
        foreach (var k in constraints)
        {
            // Body1 and Body2 keep their order, because the data copied next is relative to it.
            var c = (Constraint)createConstraint.MakeGenericMethod(k.GetType()).Invoke(raw, [bodies[k.Body1], bodies[k.Body2]])!;
            CopyData(k, c);
            c.IsEnabled = k.IsEnabled;
        }

        // Ask the layer's own filter about every pair once; the copy then answers from the set.
        var filter = new FrozenFilter();
        IBroadPhaseFilter layer = ours;
        // Visits each unordered pair once, so the cost grows with the square of the shape count:
        // 100 shapes make 4,950 pairs.
        for (int i = 0; i < shapes.Count; i++)
        {
            for (int j = i + 1; j < shapes.Count; j++)
            {
                if (shapes[i].ours.RigidBody == shapes[j].ours.RigidBody) continue;
                // The layer is asked about its own shapes, but the key uses the copies' ids, which
                // are the ones the raw world will present.
                if (!layer.Filter(shapes[i].ours, shapes[j].ours)) filter.blocked.Add(FrozenFilter.Key(shapes[i].raw.ShapeId, shapes[j].raw.ShapeId));
            }
        }
        raw.BroadPhaseFilter = filter;
        return new Copy(raw, bodies.Count - 1, shapes.Count, constraints.Count, filter.blocked.Count);
    }

    /// <summary>
    /// A transformed shape is copied by recursion into its inner shape. An unknown type throws,
    /// since leaving it out would make the two worlds differ unnoticed.
    /// </summary>
    static RigidBodyShape CopyShape(RigidBodyShape s) => s switch
    {
        SphereShape x => new SphereShape(x.Radius),
        BoxShape x => new BoxShape(x.Size),
        CapsuleShape x => new CapsuleShape(x.Radius, x.Length),
        CylinderShape x => new CylinderShape(x.Height, x.Radius),
        ConeShape x => new ConeShape(x.Radius, x.Height),
        PointCloudShape x => x.Clone(),
        ConvexHullShape x => x.Clone(),
        TriangleShape x => new TriangleShape(x.Mesh, x.Index),
        TransformedShape x => new TransformedShape(CopyShape(x.OriginalShape), x.Translation, x.Transformation),
        _ => throw new NotSupportedException("no copy for shape type " + s.GetType().Name),
    };

    /// <summary>Everything past the header (ids and body handles) is the constraint's own: anchors, limits, drives, warm-start impulses.</summary>
    static void CopyData(Constraint from, Constraint to)
    {
        // Small and full constraints keep their data in different structs. Both constraints have
        // the same type, so one test serves for the pair.
        if (from.IsSmallConstraint)
        {
            ref var a = ref from.SmallHandle.Data;
            ref var b = ref to.SmallHandle.Data;
            CopyAfter(ref a, ref b, HeaderEnd(ref a, ref a.Body2));
        }
        else
        {
            ref var a = ref from.Handle.Data;
            ref var b = ref to.Handle.Data;
            CopyAfter(ref a, ref b, HeaderEnd(ref a, ref a.Body2));
        }
    }

    /// <summary>
    /// Gives the byte offset just past lastField, which has to lie inside data: a field at byte 24
    /// that is 8 bytes long gives 32.
    /// </summary>
    static int HeaderEnd<T, F>(ref T data, ref F lastField) where T : struct where F : struct =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<T, byte>(ref data), ref Unsafe.As<F, byte>(ref lastField)) + Unsafe.SizeOf<F>();

    /// <summary>
    /// Leaves the first offset bytes of the target alone, so it keeps its own ids and body handles;
    /// the source's would point into the other world. The offset can't exceed the struct's size, or
    /// the unsigned length would wrap.
    /// </summary>
    static void CopyAfter<T>(ref T from, ref T to, int offset) where T : struct
    {
        int size = Unsafe.SizeOf<T>();
        Unsafe.CopyBlockUnaligned(
            ref Unsafe.AddByteOffset(ref Unsafe.As<T, byte>(ref to), offset),
            ref Unsafe.AddByteOffset(ref Unsafe.As<T, byte>(ref from), offset),
            (uint)(size - offset));
    }
}
