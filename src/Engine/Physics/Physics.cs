using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Pucker.Engine.Hosting;

namespace Pucker.Engine;

/// <summary>
/// The physics world of the current host. Nothing moves it except <see cref="Simulate"/>; contacts and triggers found in a step
/// are delivered to behaviours inside that call. Single-threaded and deterministic.
/// </summary>
public static class Physics
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal PhysicsWorld? world;
        internal readonly List<Collider> overlapScratch = new();
        internal bool queriesHitTriggers = true;
        internal readonly PhysicsSchedule schedule = new();
    }

    static readonly HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    internal static PhysicsWorld World
    {
        get
        {
            var s = S;
            return s.world ??= new PhysicsWorld();
        }
    }

    internal static PhysicsSchedule Schedule => S.schedule;

    static List<Collider> overlapScratch => S.overlapScratch;

    // "The primary pointer goes down over its collider" is a ray from the main camera.
    static readonly Func<Ray, Component?> pickCollider = static ray => Raycast(ray, out var hit) ? hit.collider : null;

    internal static void Join(GameHost host)
    {
        Input.DefaultPickCollider = pickCollider;
        Input.PickCollider = pickCollider;
        Reset();
        host.AddReportSection("physics", () => new JsonObject
        {
            ["steps"] = World.Steps,
            ["bodies"] = World.bodies.Count,
            ["colliders"] = World.colliders.Count,
            ["joints"] = World.joints.Count,
            ["nonFinitePoses"] = World.NonFinitePoses(),
            ["kineticEnergy"] = Math.Round(World.KineticEnergy(), 6),
            ["poseHash"] = World.PoseHash(),
        });
    }

    /// <summary>A fresh, empty world (each host starts with one).</summary>
    internal static void Reset()
    {
        var s = S;
        s.world?.Dispose();
        s.world = new PhysicsWorld();
        s.queriesHitTriggers = true;
    }

    public static Vector3 Gravity
    {
        get => World.gravity;
        set
        {
            if (MathEx.IsFinite(value)) World.gravity = value;
        }
    }

    /// <summary>Solver substeps per step; ragdolls need 2 to 4.</summary>
    public static int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = value;
    }

    /// <summary>Whether queries report trigger colliders when they do not say.</summary>
    public static bool QueriesHitTriggers
    {
        get => S.queriesHitTriggers;
        set => S.queriesHitTriggers = value;
    }

    /// <summary>Steps run by <see cref="Simulate"/> in this world.</summary>
    public static long StepCount => World.Steps;

    /// <summary>
    /// Advances the world by dt seconds and delivers the contacts and triggers of the step. The first call in a physics
    /// step is that step's: the behaviours of the phases before it run first and those of <see cref="PhysicsPhase.AfterStep"/>
    /// after it. Outside a physics step (a test, a tool) it steps the world alone.
    /// </summary>
    public static void Simulate(float dt)
    {
        var s = S;
        var w = s.world ??= new PhysicsWorld();
        if (!s.schedule.TakesStep)
        {
            w.Simulate(dt);
            return;
        }
        var behaviours = Runtime.behaviours;
        s.schedule.RunBefore(behaviours);
        w.Simulate(dt);
        s.schedule.RunAfter(behaviours);
    }

    static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>The nearest hit of a ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.Direction, out hit, maxDistance, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.Direction, maxDistance, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, Triggers(triggers), out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, Triggers(triggers), out _);

    /// <summary>Every hit of a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Sorted(World.RaycastAll(origin, direction, maxDistance, Triggers(triggers)));

    /// <summary>Fills a caller's array without allocating; returns how many hits were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Copy(World.RaycastAll(origin, direction, maxDistance, Triggers(triggers)), results);

    /// <summary>Every hit of a sphere swept along a ray, nearest first. Colliders overlapping the start report distance 0.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Sorted(World.SphereCastAll(origin, radius, direction, maxDistance, Triggers(triggers)));

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Copy(World.SphereCastAll(origin, radius, direction, maxDistance, Triggers(triggers)), results);

    /// <summary>The nearest hit of a swept sphere.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = World.SphereCastAll(origin, radius, direction, maxDistance, Triggers(triggers));
        hit = default;
        if (list.Count == 0) return false;
        hit = list[0];
        foreach (var h in list)
        {
            if (h.distance < hit.distance) hit = h;
        }
        return true;
    }

    /// <summary>Every collider touching a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        World.OverlapSphere(center, radius, Triggers(triggers), overlapScratch);
        var found = overlapScratch.ToArray();
        // A scratch list left full would keep a destroyed level, or a whole ended host, alive.
        overlapScratch.Clear();
        return found;
    }

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        World.OverlapSphere(center, radius, Triggers(triggers), overlapScratch);
        int n = Math.Min(results.Length, overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = overlapScratch[i];
        overlapScratch.Clear();
        return n;
    }

    /// <summary>Stops (or resumes) collisions between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.owner == null || b.owner == null)
        {
            Log.Warning("Physics.IgnoreCollision: " + (a.owner == null ? a.Name : b.Name) + " is not in the physics world yet");
            return;
        }
        World.SetIgnore(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a.owner != null && b.owner != null && World.IsIgnored(a, b);

    static RaycastHit[] Sorted(List<RaycastHit> list)
    {
        var arr = list.ToArray();
        // Stable: equal distances keep the order the tree gave them.
        var keys = new float[arr.Length];
        for (int i = 0; i < arr.Length; i++) keys[i] = arr[i].distance;
        var index = new int[arr.Length];
        for (int i = 0; i < index.Length; i++) index[i] = i;
        Array.Sort(index, (x, y) => keys[x] != keys[y] ? keys[x].CompareTo(keys[y]) : x.CompareTo(y));
        var result = new RaycastHit[arr.Length];
        for (int i = 0; i < index.Length; i++) result[i] = arr[index[i]];
        return result;
    }

    static int Copy(List<RaycastHit> list, RaycastHit[] results)
    {
        int n = Math.Min(results.Length, list.Count);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }
}
