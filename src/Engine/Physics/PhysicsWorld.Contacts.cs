/*
 * Turns the touching shapes of a step into Enter, Stay and Exit callbacks on behaviours.
 * FindContacts reads the solver's arbiters and FindTriggers tests trigger shapes for overlap; both
 * look up a pooled Pair through GetPair, stamp it with the current step and queue an event.
 * EndPairs must run after both, since it treats a pair without the current stamp as over, and
 * Dispatch comes last to call the behaviours and recycle ended pairs. OnBeginCollide stands apart:
 * it writes the pair's combined friction and bounce into an arbiter.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pucker.Engine;

internal sealed partial class PhysicsWorld
{
    enum Phase : byte { Enter, Stay, Exit }

    sealed class Pair
    {
        /// <summary>
        /// Which collider is a and which is b is settled when the pair is first found; later steps
        /// may meet them in the other order, so Fill compares before choosing a view.
        /// </summary>
        public Collider a = null!;
        public Collider b = null!;
        public bool trigger;
        /// <summary>
        /// The step in which the pair was last found. It stops a second event in the same step and
        /// lets EndPairs spot pairs that were not found.
        /// </summary>
        public long stamp;
        /// <summary>
        /// EndPairs does not refill these views, so an Exit callback sees the values of the last
        /// step in which the pair touched.
        /// </summary>
        public readonly Collision forA = new();
        public readonly Collision forB = new();

        /// <summary>Forgets the colliders and bodies before the pair waits in the pool, where it would keep a destroyed level alive.</summary>
        public void Release()
        {
            a = b = null!;
            forA.Forget();
            forB.Forget();
        }
    }

    /// <summary>
    /// Finders only queue these, so no behaviour code runs while they walk the bodies, colliders
    /// and pairs.
    /// </summary>
    readonly struct PendingEvent(Pair pair, Phase phase)
    {
        public readonly Pair pair = pair;
        public readonly Phase phase = phase;
    }

    void OnBeginCollide(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        if (!byShape.TryGetValue(cd.Key.Key1, out var a) || !byShape.TryGetValue(cd.Key.Key2, out var b)) return;
        var ma = a.EffectiveMaterial;
        var mb = b.EffectiveMaterial;
        cd.Friction = (ma.Friction + mb.Friction) * 0.5f;
        // The contacts made with this arbiter already carry a bounce from the larger of the two bodies' values:
        // scale it to the pair's own.
        float made = cd.Restitution;
        float pair = (ma.Bounce + mb.Bounce) * 0.5f;
        cd.Restitution = pair;
        // With bounces 0.8 and 0.2 and a made value of 0.8, the pair's value is 0.5 and each used
        // contact's bias is scaled by 0.625. A made value of zero is skipped, as it cannot be
        // divided by.
        if (made > 0 && pair != made)
        {
            float k = pair / made;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) cd.Contact0.Bias *= k;
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) cd.Contact1.Bias *= k;
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) cd.Contact2.Bias *= k;
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) cd.Contact3.Bias *= k;
        }
    }

    /// <summary>
    /// Contacts and triggers share one dictionary. For a known pair the stored a, b and trigger
    /// stay as they were, and fresh is false, which callers turn into Stay.
    /// </summary>
    Pair GetPair(Collider a, Collider b, bool trigger, out bool fresh)
    {
        var k = Key(a.id, b.id);
        if (pairs.TryGetValue(k, out var p))
        {
            fresh = false;
            return p;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        p.a = a;
        p.b = b;
        p.trigger = trigger;
        // Zero lets a new pair pass the stamp test in Contact, which relies on step not being zero
        // while contacts are gathered.
        p.stamp = 0;
        pairs[k] = p;
        fresh = true;
        return p;
    }

    static JBody? BodyOf(Collider c) => c.attached?.jbody ?? c.staticBody;

    void FindContacts()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].jbody!;
            foreach (var arb in jb.Contacts) Contact(arb);
        }
    }

    void Contact(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        // An arbiter without contact points is no touch: its pair stays unstamped and so ends in
        // EndPairs.
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        var b1 = arb.Body1;
        // Makes c1 the collider on Body1, because Fill combines c1 with that body's position,
        // velocity and normal direction.
        if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
        var pair = GetPair(c1, c2, false, out bool fresh);
        // An arbiter is listed by both of its bodies, and two colliders can share several
        // arbiters. The first one to arrive supplies the step's data, and an Enter is not followed
        // by a Stay in the same step.
        if (pair.stamp == step) return;
        pair.stamp = step;
        var b2 = arb.Body2;
        Fill(pair, c1, c2, b1, b2, ref cd, world.SubstepCount);
        events.Add(new PendingEvent(pair, fresh ? Phase.Enter : Phase.Stay));
    }

    /// <summary>Fills both sides' views: contact points, normals (from the other side toward this one), impulse and relative velocity.</summary>
    static void Fill(Pair pair, Collider c1, Collider c2, JBody b1, JBody b2, ref ContactData cd, int subs)
    {
        var one = pair.a == c1 ? pair.forA : pair.forB;
        var two = pair.a == c1 ? pair.forB : pair.forA;
        one.ThisCollider = c1;
        one.Collider = c2;
        one.Rigidbody = c2.attached;
        two.ThisCollider = c2;
        two.Collider = c1;
        two.Rigidbody = c1.attached;
        int n = 0;
        Vector3 impulse = Vector3.Zero;
        var p1 = ToV(b1.Position);
        var p2 = ToV(b2.Position);
        uint mask = cd.UsageMask;
        // Used slots are packed to the front: with bits 0 and 2 set, they land in contacts[0] and
        // contacts[1], and the count is 2.
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var c = ref i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3;
            var point = p1 + ToV(c.RelativePosition1);
            // Jitter's normal points from body 1 toward body 2; each side sees it pointing at itself.
            var normal = -ToV(c.Normal);
            impulse += normal * c.Impulse;
            // If body 1 lies on top with its surface point at height 0.99, and body 2's point is
            // at 1.00, the result is -0.01, an overlap. Both sides share the value, since swapping
            // sides flips both the difference and the normal.
            float separation = Vector3.Dot(point - (p2 + ToV(c.RelativePosition2)), normal);
            one.contacts[n] = new ContactPoint { point = point, normal = normal, separation = separation, thisCollider = c1, otherCollider = c2 };
            two.contacts[n] = new ContactPoint { point = point, normal = -normal, separation = separation, thisCollider = c2, otherCollider = c1 };
            n++;
        }
        one.contactCount = two.contactCount = n;
        // The solver keeps the last substep's impulse; the step's total is about that times the substeps.
        one.Impulse = impulse * subs;
        two.Impulse = -impulse * subs;
        var at = n > 0 ? one.contacts[0].point : p1;
        var v1 = PointVelocity(b1, at);
        var v2 = PointVelocity(b2, at);
        one.RelativeVelocity = v2 - v1;
        two.RelativeVelocity = v1 - v2;
    }

    /// <summary>The velocity a body had going into the step, so a collision reports the speed of the impact, not what is left after it.</summary>
    static Vector3 PointVelocity(JBody b, Vector3 at) =>
        b.Tag is RigidBody rb ? rb.lastVel + Vector3.Cross(rb.lastAngVel, at - rb.lastPos) : Vector3.Zero;

    void FindTriggers()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.isTrigger || c.shapes.Count == 0) continue;
            foreach (var ts in c.shapes)
            {
                var box = ts.WorldBoundingBox;
                proxies.Clear();
                world.DynamicTree.Query(proxies, in box);
                foreach (var proxy in proxies)
                {
                    if (proxy is not RigidBodyShape os || !byShape.TryGetValue(os.ShapeId, out var other) || other == c) continue;
                    if (c.attached != null && other.attached == c.attached) continue;
                    // Two colliders that both lack a body raise no trigger events.
                    if (c.attached == null && other.attached == null) continue;
                    // When both are triggers, only the one with the lower id tests the pair: of 3
                    // and 7, the pass for 7 skips 3.
                    if (other.isTrigger && other.id < c.id) continue;
                    if (Ignored(c, other)) continue;
                    var k = Key(c.id, other.id);
                    // A collider with several shapes can meet the same partner again; one event
                    // per step is enough.
                    if (pairs.TryGetValue(k, out var seen) && seen.stamp == step) continue;
                    var ja = ts.RigidBody;
                    var jo = os.RigidBody;
                    // The tree query compares only bounding boxes, so the real shapes are tested
                    // here.
                    if (!NarrowPhase.Overlap(ts, os, ja.Orientation, jo.Orientation, ja.Position, jo.Position)) continue;
                    var pair = GetPair(c, other, true, out bool fresh);
                    pair.stamp = step;
                    events.Add(new PendingEvent(pair, fresh ? Phase.Enter : Phase.Stay));
                }
            }
        }
    }

    void EndPairs()
    {
        ended.Clear();
        foreach (var (k, p) in pairs)
        {
            if (p.stamp != step) ended.Add(k);
        }
        foreach (var k in ended)
        {
            var p = pairs[k];
            // Once removed, the same two colliders count as fresh when they next touch and get
            // Enter again.
            pairs.Remove(k);
            events.Add(new PendingEvent(p, Phase.Exit));
        }
    }

    void Dispatch()
    {
        if (events.Count == 0) return;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.pair;
            if (p.trigger)
            {
                Deliver(p.a, null, p.b, e.phase);
                Deliver(p.b, null, p.a, e.phase);
            }
            else
            {
                Deliver(p.a, p.forA, null, e.phase);
                Deliver(p.b, p.forB, null, e.phase);
            }
        }
        // Release empties the Collision objects, so it waits until every callback has run.
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].phase != Phase.Exit) continue;
            events[i].pair.Release();
            pairPool.Push(events[i].pair);
        }
        events.Clear();
    }

    /// <summary>
    /// A non-null collision selects the collision callbacks; otherwise other must be set, and the
    /// trigger callbacks run.
    /// </summary>
    void Deliver(Collider self, Collision? collision, Collider? other, Phase phase)
    {
        if (self.OwnerOrNull == null) return;
        receivers.Clear();
        Gather(self.SceneObject);
        var body = self.attached;
        // A body on a parent or other object hears of its colliders' contacts too; the comparison
        // avoids calling the same behaviours twice.
        if (body != null && body.OwnerOrNull != null && body.SceneObject != self.SceneObject) Gather(body.SceneObject);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // Checked again because an earlier callback may have switched this behaviour off since
            // Gather.
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null)
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnCollisionEnter(collision); break;
                        case Phase.Stay: b.OnCollisionStay(collision); break;
                        default: b.OnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.Enter: b.OnTriggerEnter(other!); break;
                        case Phase.Stay: b.OnTriggerStay(other!); break;
                        default: b.OnTriggerExit(other!); break;
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    void Gather(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsActiveAndEnabled) receivers.Add(b);
        }
    }
}
