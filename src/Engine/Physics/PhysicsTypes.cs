using System.Numerics;

namespace Pucker.Engine;

/// <summary>How a force argument turns into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>Over one physics step: Δv = force × step / mass.</summary>
    Force = 0,
    /// <summary>Over one physics step, mass ignored: Δv = acceleration × step.</summary>
    Acceleration = 5,
    /// <summary>At once: Δv = impulse / mass.</summary>
    Impulse = 1,
    /// <summary>At once, mass ignored.</summary>
    VelocityChange = 2,
}

/// <summary>How a body's contacts are found: at the step's end only, or swept along its motion.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Friction and bounciness of a collider. Pairs combine by the average.</summary>
public sealed class PhysicsMaterial
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;

    public PhysicsMaterial()
    {
    }

    public PhysicsMaterial(float dynamicFriction, float staticFriction, float bounciness)
    {
        this.dynamicFriction = dynamicFriction;
        this.staticFriction = staticFriction;
        this.bounciness = bounciness;
    }

    /// <summary>The one friction coefficient the solver has: the larger of the two, so resting stacks do not creep.</summary>
    internal float Friction => MathF.Max(0, float.IsFinite(dynamicFriction) ? MathF.Max(dynamicFriction, float.IsFinite(staticFriction) ? staticFriction : 0) : 0);

    internal float Bounce => float.IsFinite(bounciness) ? Math.Clamp(bounciness, 0, 1) : 0;
}

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Vector3 Point => point;

    public readonly Vector3 Normal => normal;

    public readonly float Distance => distance;

    public readonly Collider? Collider => collider;

    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly RigidBody? Rigidbody => collider?.AttachedRigidbody;

    /// <summary>The body's transform, or the collider's when it has no body.</summary>
    public readonly Transform? Transform => Rigidbody?.Transform ?? collider?.Transform;
}

/// <summary>One point of a contact, seen from the collider that receives the notification.</summary>
public struct ContactPoint
{
    public Vector3 point;

    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal;

    /// <summary>Distance between the two surfaces along the normal; negative while they overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;

    public readonly Vector3 Point => point;

    public readonly Vector3 Normal => normal;

    public readonly float Separation => separation;
}

/// <summary>A contact as seen from one side. The same object is refilled each step while the contact lasts.</summary>
public sealed class Collision
{
    internal ContactPoint[] contacts = new ContactPoint[4];
    internal int contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other side's body, if any.</summary>
    public RigidBody? Rigidbody { get; internal set; }

    /// <summary>Velocity of the other side relative to this side at the first contact point.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the contact applied to this side during the step.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => contactCount;

    internal void Forget()
    {
        Array.Clear(contacts);
        contactCount = 0;
        Collider = ThisCollider = null!;
        Rigidbody = null;
    }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }

    /// <summary>Copies the contacts into a caller's array; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] destination)
    {
        int n = Math.Min(destination.Length, contactCount);
        Array.Copy(contacts, destination, n);
        return n;
    }

    public ContactPoint[] Contacts => contacts.AsSpan(0, contactCount).ToArray();

    /// <summary>The other side's body transform, or its collider's.</summary>
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    /// <summary>The other side's object: its body's, or its collider's when it has none.</summary>
    public SceneObject SceneObject => Rigidbody?.SceneObject ?? Collider.SceneObject;
}
