using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>Gives a body of another ragdoll that runs into this one an extra push back, and plays a sound for it.</summary>
public sealed class HitEnhancer : Behaviour
{
    public float forceMultiplier;
    public SoundPlayer? soundPlayer;

    RigidBody? rootBody;

    public RigidBody? RootBody => rootBody;

    /// <summary>The body a ragdoll hangs from: the nearest body up the tree that is not jointed to another body.</summary>
    public static RigidBody? FindRootBody(Transform? transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb == null) continue;
            var joint = t.SceneObject.GetComponent<ConfigurableJoint>();
            if (joint == null || joint.connectedBody == null) return rb;
        }
        return null;
    }

    protected override void Start() => rootBody = FindRootBody(Transform);

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Rigidbody;
        if (other == null) return;
        if (FindRootBody(other.Transform) == rootBody) return;
        other.AddForce(-collision.RelativeVelocity * forceMultiplier, ForceMode.Impulse);
        if (soundPlayer != null) soundPlayer.Play();
    }
}
