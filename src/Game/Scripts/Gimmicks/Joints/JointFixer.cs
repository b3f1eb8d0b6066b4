using Pucker.Engine;

namespace Pucker;

/// <summary>Pins a body where it is and takes its joint away; called from a template's event list.</summary>
public sealed class JointFixer : Behaviour
{
    public RigidBody? rigidbody;
    public ConfigurableJoint? joint;

    public void Fix()
    {
        if (rigidbody == null || joint == null) Log.Warning("JointFixer on " + Name + " is missing its " + (rigidbody == null ? "rigidbody" : "joint"));
        if (rigidbody != null) rigidbody.IsKinematic = true;
        if (joint != null) SceneObject.Destroy(joint);
    }
}
