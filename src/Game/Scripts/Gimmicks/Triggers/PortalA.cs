/*
 * Each accepted trigger entry runs two steps in order: the entering collider is moved to the exit,
 * then the listed objects lose their listed scripts and joints. The stripping works on its own
 * list, not on whatever entered. It also runs when no exit is set, because only the teleport step
 * depends on one.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Sends a body that enters it out of the exit portal at the same speed along the exit's forward axis, and strips the
/// listed objects of the listed scripts and of their joints at every pass.
/// </summary>
public sealed class PortalA : Behaviour
{
    public Transform? exitPortal;
    public List<SceneObject?> objectsToAffect = new();
    public List<string?> scriptsToRemove = new();

    /// <summary>
    /// Scratch list reused for each object and emptied after the pass, so it holds no destroyed
    /// joints between passes.
    /// </summary>
    readonly List<Joint> joints = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        // Contacts with the portal itself, the exit's object or a collider without a body skip the
        // stripping too.
        if (o == SceneObject || exitPortal != null && o == exitPortal.SceneObject || other.AttachedRigidbody == null) return;
        Teleport(other);
        RemoveScriptsAndJointsFromObjects();
    }

    public void Teleport(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (exitPortal == null || exitPortal.IsDestroyed || body == null) return;
        // Only the magnitude survives: a velocity of (3, 4, 0) gives speed 5, so an exit facing
        // (0, 0, 1) sends the body off at (0, 0, 5).
        float speed = body.Velocity.Length();
        other.Transform.SetPositionAndRotation(exitPortal.Position, exitPortal.Rotation);
        body.Velocity = exitPortal.Forward * speed;
    }

    public void RemoveScriptsAndJointsFromObjects()
    {
        if (objectsToAffect == null) return;
        foreach (var o in objectsToAffect)
        {
            if (o == null || o.IsDestroyed) continue;
            if (scriptsToRemove != null)
            {
                foreach (var name in scriptsToRemove)
                {
                    if (string.IsNullOrEmpty(name)) continue;
                    var type = TypeRegistry.Find(name, out _);
                    if (type == null || !typeof(Component).IsAssignableFrom(type))
                    {
                        Log.Warning("脚本 " + name + " 没有找到，检查脚本名称是否正确。");
                        continue;
                    }
                    var script = o.GetComponent(type);
                    if (script != null) SceneObject.Destroy(script);
                }
            }
            o.GetComponents(joints);
            foreach (var j in joints) SceneObject.Destroy(j);
        }
        joints.Clear();
    }
}
