using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// On each activation strips an object of its joints and colliders, quiets the scripts under it, and carries it
/// along a straight line for a while.
/// </summary>
public sealed class GameObjectMoveOnEnable : Behaviour
{
    public SceneObject? targetObject;
    public Vector3 moveDirection = Vector3.UnitY;
    public float moveSpeed = 1f;
    public float moveDuration = 5f;
    public SceneObject[] exceptionObjects = [];

    /// <summary>Scripts of this class stay on (a skin that must keep animating, say).</summary>
    public string exceptionScriptName = "";

    internal bool isMoving;
    float moveTimer;

    readonly List<Joint> joints = new();
    readonly List<Collider> colliders = new();
    readonly List<Behaviour> scripts = new();

    protected override void OnEnable()
    {
        if (targetObject == null || targetObject.IsDestroyed) return;
        isMoving = true;
        moveTimer = 0f;
        RemoveAllJointsAndColliders(targetObject);
        scripts.Clear();
        targetObject.GetComponentsInChildren(scripts);
        foreach (var script in scripts)
        {
            var o = script.SceneObject;
            if (o == targetObject || IsException(o) || !IsGameScript(script)) continue;
            if (script.GetType().Name == exceptionScriptName) continue;
            script.Enabled = false;
        }
        scripts.Clear();
    }

    protected override void Update()
    {
        if (!isMoving || targetObject == null || targetObject.IsDestroyed) return;
        float dt = Time.DeltaTime;
        moveTimer += dt;
        if (moveTimer >= moveDuration)
        {
            isMoving = false;
            return;
        }
        var t = targetObject.Transform;
        t.Position += MathEx.Normalized(moveDirection) * moveSpeed * dt;
    }

    protected override void OnDisable() => isMoving = false;

    /// <summary>Joints first, so none is left pointing at a collider that is gone.</summary>
    public void RemoveAllJointsAndColliders(SceneObject obj)
    {
        if (obj == null) return;
        joints.Clear();
        obj.GetComponentsInChildren(joints);
        foreach (var j in joints)
        {
            if (!IsException(j.SceneObject)) SceneObject.Destroy(j);
        }
        joints.Clear();
        colliders.Clear();
        obj.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (!IsException(c.SceneObject)) SceneObject.Destroy(c);
        }
        colliders.Clear();
    }

    bool IsException(SceneObject o) => exceptionObjects != null && Array.IndexOf(exceptionObjects, o) >= 0;

    // The game's own behaviours; the engine's (particles, drags) are part of how a thing looks or is held.
    static bool IsGameScript(Behaviour b) => b.GetType().Assembly == typeof(GameObjectMoveOnEnable).Assembly;
}
