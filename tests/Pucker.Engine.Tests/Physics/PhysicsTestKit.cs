/*
 * Builds floors, boxes and balls for the physics tests, steps the world by a fixed time, and
 * records the contact and trigger callbacks an object receives. Run advances the physics alone,
 * without host frames. The recorder keeps raw events as text, which Collapsed shortens so that a
 * test can compare their order.
 */
using System.Numerics;
using Pucker.Engine;

namespace Pucker.Engine.Tests.Physics;

/// <summary>Builds small worlds in code for the physics tests.</summary>
internal static class PhysicsTestKit
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    public static SceneObject Floor(float top = 0f)
    {
        var o = new SceneObject("Floor");
        // The box is 1 thick around its centre, so the centre sits half a unit under the wanted
        // top: top 0 gives y from -1 to 0.
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(20, 1, 20);
        return o;
    }

    /// <summary>
    /// The size is in full edge lengths: a unit box at y = 0.5 rests on a floor whose top is 0.
    /// </summary>
    public static RigidBody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    public static RigidBody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    public static void Run(int steps)
    {
        // Calls the physics directly because a host frame need not equal one step; this way the
        // number of steps is exact.
        for (int i = 0; i < steps; i++) Engine.Physics.Simulate(Step);
    }
}

/// <summary>Writes down every contact and trigger moment it receives, in order.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> events = new();
    /// <summary>
    /// Copied values, one entry per enter callback, with a zero normal when there was no contact
    /// point.
    /// </summary>
    public readonly List<(Collider other, RigidBody? body, Vector3 normal, Vector3 relativeVelocity, int contacts)> entered = new();

    protected internal override void OnCollisionEnter(Collision c)
    {
        events.Add("enter " + c.Collider.Name);
        // The collision object is refilled while the contact lasts: keep what it said at the start.
        entered.Add((c.Collider, c.Rigidbody, c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.RelativeVelocity, c.ContactCount));
    }

    public Vector3 lastImpulse;
    /// <summary>
    /// Stays NaN until a stay callback brings a contact, so any ordered comparison made before that
    /// is false.
    /// </summary>
    public float lastSeparation = float.NaN;

    protected internal override void OnCollisionStay(Collision c)
    {
        events.Add("stay " + c.Collider.Name);
        lastImpulse = c.Impulse;
        if (c.ContactCount > 0) lastSeparation = c.GetContact(0).Separation;
    }

    protected internal override void OnCollisionExit(Collision c) => events.Add("exit " + c.Collider.Name);

    protected internal override void OnTriggerEnter(Collider other) => events.Add("trigger enter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => events.Add("trigger stay " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => events.Add("trigger exit " + other.Name);

    /// <summary>The events with runs of the same text collapsed to one, so orders read plainly.</summary>
    public List<string> Collapsed()
    {
        // Only neighbours are compared: stay A, stay A, exit A becomes stay A, exit A, but stay A,
        // stay B, stay A keeps all three.
        var list = new List<string>();
        foreach (var e in events)
        {
            if (list.Count == 0 || list[^1] != e) list.Add(e);
        }
        return list;
    }
}
