using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Glues each listed object to its own body on first contact; once all are glued, switches the reward on and the glued
/// objects and itself off.
/// </summary>
public sealed class AttachAndEnable : Behaviour
{
    public List<SceneObject?> objectsToAttach = new();
    public List<SceneObject?> objectsToEnable = new();

    // Run-time state only: each copy of the component starts with nothing glued.
    public readonly HashSet<SceneObject> attachedObjects = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (objectsToAttach == null || !objectsToAttach.Contains(other) || attachedObjects.Contains(other)) return;
        var joint = other.AddComponent<FixedJoint>();
        joint.connectedBody = GetComponent<RigidBody>();
        attachedObjects.Add(other);
        if (attachedObjects.Count != objectsToAttach.Count) return;
        EnableObjects();
        DisableAttachedObjects();
        SceneObject.SetActive(false);
    }

    public void EnableObjects()
    {
        if (objectsToEnable == null) return;
        foreach (var o in objectsToEnable)
        {
            if (o != null && !o.IsDestroyed) o.SetActive(true);
        }
    }

    public void DisableAttachedObjects()
    {
        foreach (var o in attachedObjects)
        {
            if (!o.IsDestroyed) o.SetActive(false);
        }
    }
}
