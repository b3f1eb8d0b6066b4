/*
 * Decides which overlapping pairs the solver may turn into contacts. The broad phase calls Filter,
 * which maps both proxies to colliders, refuses triggers and then consults the ignore tables.
 * SetIgnore fills the table of collider pairs and IgnoreBodies those of body pairs. A pair has the
 * same key whichever way round it is given.
 */
using Jitter2.Collision;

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
            // Contacts the pair already has are removed here, so it lets go at once instead of
            // when they lapse.
            DropArbiters(a, b);
        }
        else
        {
            ignoredColliders.Remove(k);
        }
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredColliders.Contains(Key(a.id, b.id));

    // The pair filter asks about body pairs for every overlap in every step: two ids that fit in 32 bits each (all of
    // them, short of four billion bodies and colliders in one world) are one 64-bit key, cheaper to hash than a tuple.
    static bool Packs(long a, long b) => (ulong)a <= uint.MaxValue && (ulong)b <= uint.MaxValue;

    /// <summary>
    /// The smaller id takes the high half: (7, 3) and (3, 7) both give 3 &lt;&lt; 32 | 7.
    /// </summary>
    static ulong Packed(long a, long b) => a < b ? (ulong)a << 32 | (ulong)b : (ulong)b << 32 | (ulong)a;

    /// <summary>
    /// Adds delta to a count per body pair and drops the entry at zero or below. After two calls
    /// with 1, one call with -1 leaves the pair ignored and a second frees it.
    /// </summary>
    internal void IgnoreBodies(long a, long b, int delta)
    {
        if (Packs(a, b))
        {
            var p = Packed(a, b);
            ignoredBodyKeys.TryGetValue(p, out int m);
            m += delta;
            if (m <= 0) ignoredBodyKeys.Remove(p);
            else ignoredBodyKeys[p] = m;
            return;
        }
        // Ids too large to pack are counted under a tuple; BodiesIgnored chooses its table by the
        // same Packs test, so the two must stay in agreement.
        var k = Key(a, b);
        ignoredBodies.TryGetValue(k, out int n);
        n += delta;
        if (n <= 0) ignoredBodies.Remove(k);
        else ignoredBodies[k] = n;
    }

    bool BodiesIgnored(long a, long b) =>
        Packs(a, b) ? ignoredBodyKeys.Count > 0 && ignoredBodyKeys.ContainsKey(Packed(a, b)) : ignoredBodies.Count > 0 && ignoredBodies.ContainsKey(Key(a, b));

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
        var a = ColliderOf(proxyA);
        var b = ColliderOf(proxyB);
        if (a == null || b == null) return true;
        if (a.isTrigger || b.isTrigger) return false;
        return !Ignored(a, b);
    }

    bool Ignored(Collider a, Collider b)
    {
        if (ignoredColliders.Count > 0 && ignoredColliders.Contains(Key(a.id, b.id))) return true;
        if (a.attached != null && b.attached != null && BodiesIgnored(a.attached.id, b.attached.id)) return true;
        return false;
    }
}
