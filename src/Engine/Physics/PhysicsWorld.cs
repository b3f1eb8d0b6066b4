/*
 * Sets up one Jitter world and holds the state shared by stepping, casts and reporting. The
 * constructor configures the solver, installs this object as the broad phase filter and builds the
 * cast callbacks once as delegates. Those callbacks capture only this object, so what varies per
 * cast travels through fields, and the collecting ones leave their results in a shared list. The
 * small converters carry vectors and rotations between System.Numerics and Jitter, and ColliderOf
 * leads from a Jitter shape back to the engine's collider.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pucker.Engine;

/// <summary>
/// The Jitter world behind <see cref="Physics"/>, with the engine's bodies, colliders and joints mapped onto it.
/// Keeps the contact and trigger pairs between steps and turns their changes into notifications.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter, IDisposable
{
    public readonly World world;
    internal readonly List<RigidBody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    readonly List<RigidBody> writeOrder = new();
    bool writeOrderDirty = true;
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly Dictionary<(long, long), Pair> pairs = new();
    readonly HashSet<(long, long)> ignoredColliders = new();
    readonly Dictionary<(long, long), int> ignoredBodies = new();
    readonly Dictionary<ulong, int> ignoredBodyKeys = new();
    readonly List<PendingEvent> events = new();
    readonly List<(long, long)> ended = new();
    readonly List<IDynamicTreeProxy> proxies = new();
    readonly List<(RigidBodyShape shape, Vector3 offset, Quaternion rotation)> scratchShapes = new();
    readonly List<Behaviour> receivers = new();
    readonly List<RaycastHit> hits = new();
    readonly Stack<Pair> pairPool = new();
    readonly Action<Arbiter> onBeginCollide;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.RayCastFilterPost rayPostAll;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPostAll;
    internal bool structureDirty = true;
    internal Vector3 gravity = new(0, -9.81f, 0);
    long nextId;
    long step;
    bool queryTriggers;
    bool simulating;
    bool dtWarned;
    bool nestedWarned;
    JVector castOrigin, castDirection;
    /// <summary>
    /// Read by sweepPostAll while a sweep runs, so it must hold that sweep's radius beforehand; the
    /// ray callbacks pass 0 to AtShape instead.
    /// </summary>
    float castRadius;

    public PhysicsWorld()
    {
        // With deactivation off, resting bodies are still simulated instead of being put to sleep.
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            SubstepCount = 4,
            // Jitter turns gravity into velocity one step late; the engine adds it itself, inside the step it belongs to.
            Gravity = JVector.Zero,
        };
        world.BroadPhaseFilter = this;
        onBeginCollide = OnBeginCollide;
        rayPre = p => Allowed(p);
        rayPost = r => AtShape(r.Entity, r.Lambda, 0);
        // Returning false rejects the hit after recording it, so the tree goes on to further
        // shapes instead of settling on the nearest. Hits arrive in tree order, not by distance,
        // and are appended to whatever the list already holds.
        rayPostAll = r =>
        {
            if (AtShape(r.Entity, r.Lambda, 0)) hits.Add(MakeRayHit(r.Entity, r.Normal, r.Lambda));
            return false;
        };
        sweepPre = p => Allowed(p);
        sweepPostAll = r =>
        {
            if (AtShape(r.Entity, r.Lambda, castRadius)) hits.Add(MakeSweepHit(r.Entity, r.PointB, r.Normal, r.Lambda));
            return false;
        };
    }

    public long Steps => step;

    /// <summary>Stopwatch ticks spent in <see cref="Simulate"/>, contact notifications included: what a benchmark divides by the steps.</summary>
    internal long simulateTicks;

    public int SubstepCount
    {
        get => world.SubstepCount;
        // Out-of-range values are pulled in, not refused: 0 becomes 1 and 40 becomes 16.
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    public void Dispose()
    {
        // The check makes a second call do nothing.
        if (!world.IsDisposed) world.Dispose();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Null for a null proxy, a proxy that is not a rigid body shape, or a shape whose id is not in
    /// byShape.
    /// </summary>
    internal Collider? ColliderOf(IDynamicTreeProxy? p) =>
        p is RigidBodyShape s && byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
}
