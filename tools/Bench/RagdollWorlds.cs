using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using EngineBody = Pucker.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// The same world of ten ragdolls on a floor, built twice: through the engine's physics layer, and by hand on bare Jitter2
/// with the shapes, masses, constraints and solver settings the layer would make.
/// </summary>
public static class RagdollWorlds
{
    public const float Step = 0.02f;
    public const int Substeps = 4;
    public const int Ragdolls = 10;

    // Two rows, the upper one falling 1.6 m onto the lower; a variant turns and shifts them a little, so a run of
    // variants samples many tangles instead of one.
    static Vector3 Place(int i, int variant) => new((i % 5 - 2) * 1.3f, 0.2f + i / 5 * 1.6f, (i % 2) * 0.4f + variant * 0.01f);

    static Quaternion Turn(int i, int variant) => MathEx.Euler(0, i * 37 + variant * 7, i % 3 == 0 ? 75 : 0);

    /// <summary>
    /// The engine's world: floor and ragdolls from the ragdoll template, in a fresh host.
    /// Build the bare world first: making it starts a host of its own, which replaces this one's physics world.
    /// </summary>
    public static GameHost BuildOurs(int variant = 0)
    {
        Log.EchoToConsole = false;
        var host = GameHost.CreateHeadless();
        Pucker.Engine.Physics.SubstepCount = Substeps;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        var template = Resources.Load<SceneObject>("Prefabs/Ragdoll") ?? throw new InvalidOperationException("no ragdoll template in " + Resources.ContentRoot);
        for (int i = 0; i < Ragdolls; i++) SceneObject.Instantiate(template, Place(i, variant), Turn(i, variant));
        // Bare Jitter2 has no spin cap; lift the engine's so both worlds move the same way and do the same work.
        foreach (var rb in SceneObject.FindObjectsOfType<EngineBody>()) rb.maxAngularVelocity = float.MaxValue;
        return host;
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        public readonly HashSet<(JBody, JBody)> ignored = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            return !ignored.Contains((a.RigidBody, b.RigidBody)) && !ignored.Contains((b.RigidBody, a.RigidBody));
        }
    }

    /// <summary>Bare Jitter2: the ragdolls' numbers are read from the template's objects, everything else is made by hand.</summary>
    public static World BuildRaw(int variant = 0)
    {
        Log.EchoToConsole = false;
        using var host = GameHost.CreateHeadless();
        var template = Resources.Load<SceneObject>("Prefabs/Ragdoll") ?? throw new InvalidOperationException("no ragdoll template");
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = Substeps,
            Gravity = new JVector(0, -9.81f, 0),
        };
        var filter = new PairFilter();
        world.BroadPhaseFilter = filter;
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(30, 1, 30), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;

        for (int i = 0; i < Ragdolls; i++)
        {
            // Poses only: an instance placed like the engine's, not in any physics world.
            var copy = SceneObject.Instantiate(template, Place(i, variant), Turn(i, variant));
            var map = new Dictionary<EngineBody, JBody>();
            foreach (var rb in copy.GetComponentsInChildren<EngineBody>())
            {
                var t = rb.Transform;
                var jb = world.CreateRigidBody();
                var q = t.Rotation;
                Vector3 center;
                RigidBodyShape shape;
                if (rb.GetComponent<CapsuleCollider>() is { } cap)
                {
                    center = cap.center;
                    shape = new CapsuleShape(cap.radius, cap.height - 2 * cap.radius);
                    if (cap.direction == 0) shape = new TransformedShape(shape, JVector.Zero, JMatrix.CreateRotationZ(-MathF.PI / 2));
                }
                else
                {
                    var s = rb.GetComponent<SphereCollider>()!;
                    center = s.center;
                    shape = new SphereShape(s.radius);
                }
                jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                jb.SetMassInertia(rb.mass);
                var com = t.Position + Vector3.Transform(center, q);
                jb.Position = new JVector(com.X, com.Y, com.Z);
                jb.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
                jb.Damping = (rb.drag * Step, rb.angularDrag * Step);
                jb.Friction = 0.6f;
                jb.Restitution = 0;
                map[rb] = jb;
            }
            foreach (var joint in copy.GetComponentsInChildren<ConfigurableJoint>())
            {
                var b1 = map[joint.GetComponent<EngineBody>()!];
                var b2 = map[joint.connectedBody!];
                filter.ignored.Add((b1, b2));
                var anchor = joint.Transform.TransformPoint(joint.anchor);
                var ja = new JVector(anchor.X, anchor.Y, anchor.Z);
                var ball = world.CreateConstraint<BallSocket>(b1, b2);
                ball.Initialize(ja);
                var axis = Vector3.Transform(MathEx.Normalized(joint.axis), joint.Transform.Rotation);
                var jAxis = new JVector(axis.X, axis.Y, axis.Z);
                float sy = joint.angularYLimit.limit, sz = joint.angularZLimit.limit;
                if (MathF.Abs(sy - sz) < 0.01f)
                {
                    world.CreateConstraint<ConeLimit>(b1, b2).Initialize(jAxis, AngularLimit.FromDegree(0, sy));
                }
                else
                {
                    var x = MathEx.Normalized(joint.axis);
                    var y = Vector3.Normalize(joint.secondaryAxis - x * Vector3.Dot(joint.secondaryAxis, x));
                    var z = Vector3.Transform(Vector3.Cross(x, y), joint.Transform.Rotation);
                    var jz = new JVector(z.X, z.Y, z.Z);
                    if (MathF.Max(sy, sz) > 3 * MathF.Min(sy, sz))
                    {
                        // The layer's form of a thin ellipse: a cone of the wide limit and a band of the narrow one.
                        var yw = Vector3.Transform(y, joint.Transform.Rotation);
                        var across = sz < sy ? new JVector(yw.X, yw.Y, yw.Z) : jz;
                        float narrow = MathF.Min(sy, sz);
                        world.CreateConstraint<ConeLimit>(b1, b2).Initialize(jAxis, AngularLimit.FromDegree(0, MathF.Max(sy, sz)));
                        world.CreateConstraint<ConeLimit>(b1, b2).Initialize(across, jAxis, AngularLimit.FromDegree(90 - narrow, 90 + narrow));
                    }
                    else
                    {
                        world.CreateConstraint<EllipticalConeLimit>(b1, b2).Initialize(jAxis, jz, AngularLimit.FromDegree(0, sy), AngularLimit.FromDegree(0, sz));
                    }
                }
                world.CreateConstraint<TwistAngle>(b1, b2).Initialize(jAxis, jAxis, AngularLimit.FromDegree(joint.lowAngularXLimit.limit, joint.highAngularXLimit.limit));
            }
        }
        return world;
    }

    public static double KineticEnergy(World world) => PhysicsWorld.KineticEnergy(world);

    static readonly HashSet<Arbiter> counted = new(ReferenceEqualityComparer.Instance);

    /// <summary>Contact points held by the solver, each counted once.</summary>
    public static int ContactPoints(World world)
    {
        // Both bodies of a pair list its arbiter, a static one too: count each arbiter the first time it is met.
        counted.Clear();
        int n = 0;
        foreach (var b in world.RigidBodies)
        {
            foreach (var arb in b.Contacts)
            {
                if (counted.Add(arb)) n += System.Numerics.BitOperations.PopCount(arb.Handle.Data.UsageMask & ContactData.MaskContactAll);
            }
        }
        return n;
    }
}
