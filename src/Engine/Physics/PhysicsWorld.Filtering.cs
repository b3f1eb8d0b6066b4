using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Pucker.Engine;

internal sealed partial class PhysicsWorld
{
    static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

    public void SetIgnore(Collider a, Collider b, bool ignore)
    {
        var k = Key(a.id, b.id);
        if (ignore)
        {
            ignoredColliders.Add(k);
            DropArbiters(a, b);
        }
        else
        {
            ignoredColliders.Remove(k);
        }
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredColliders.Contains(Key(a.id, b.id));

    internal void IgnoreBodies(long a, long b, int delta)
    {
        var k = Key(a, b);
        ignoredBodies.TryGetValue(k, out int n);
        n += delta;
        if (n <= 0) ignoredBodies.Remove(k);
        else ignoredBodies[k] = n;
    }

    void DropArbiters(Collider a, Collider b)
    {
        foreach (var sa in a.shapes)
        {
            foreach (var sb in b.shapes)
            {
                ulong x = Math.Min(sa.ShapeId, sb.ShapeId), y = Math.Max(sa.ShapeId, sb.ShapeId);
                if (world.GetArbiter(x, y, out var arb)) world.Remove(arb);
            }
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = FilterOwner(proxyA);
        var b = FilterOwner(proxyB);
        if (a == null || b == null) return true;
        if (a.isTrigger || b.isTrigger) return false;
        return !Ignored(a, b);
    }

    // Called for every overlapping pair in every step: most shapes belong to scenery or to a body of one collider,
    // whose Jitter body's tag names the collider without a lookup.
    Collider? FilterOwner(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        var tag = s.RigidBody?.Tag;
        if (tag is RigidBody { soleCollider: { } only }) return only;
        if (tag is Collider scenery) return scenery;
        return byShape.TryGetValue(s.ShapeId, out var c) ? c : null;
    }

    bool Ignored(Collider a, Collider b)
    {
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains(Key(a.id, b.id))) return true;
        if (ignoredBodies.Count > 0 && a.attached != null && b.attached != null && ignoredBodies.ContainsKey(Key(a.attached.id, b.attached.id))) return true;
        return false;
    }
}
