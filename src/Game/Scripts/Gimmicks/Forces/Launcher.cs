using Pucker.Engine;

namespace Pucker;

/// <summary>Sends a body off along the launcher's forward axis when an event list calls <see cref="Launch"/>.</summary>
public sealed class Launcher : Behaviour
{
    public RigidBody? rigidbody;
    public float force = 1000f;

    bool noBodyWarned;

    public void Launch()
    {
        if (rigidbody == null || rigidbody.IsDestroyed)
        {
            if (!noBodyWarned) Log.Warning("Launcher on " + Name + ": no rigidbody to launch");
            noBodyWarned = true;
            return;
        }
        // The body may wait switched off until its launch.
        rigidbody.SceneObject.SetActive(true);
        rigidbody.AddForce(Transform.Forward * force, ForceMode.Force);
    }
}
