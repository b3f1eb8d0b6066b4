using Pucker.Engine;

namespace Pucker;

// A character that falls off the level can never kiss: the level notices, so the game can start it again
// instead of leaving the player (and the camera) chasing a body into the void.
public sealed partial class Level
{
    /// <summary>How far below the level's lowest collider at start a body counts as fallen out.</summary>
    public float fallOutDepth = 4f;

    float fallLimitY = float.NegativeInfinity;
    RigidBody?[] targetBodies = [];

    /// <summary>A body of a target pair has fallen out of the level (set once per frame; never reverts).</summary>
    public bool FellOut { get; private set; }

    void StartFallWatch()
    {
        float lowest = float.PositiveInfinity;
        foreach (var c in GetComponentsInChildren<Collider>(true))
        {
            float y = c.Bounds.Min.Y;
            if (y < lowest) lowest = y;
        }
        fallLimitY = float.IsFinite(lowest) ? lowest - fallOutDepth : float.NegativeInfinity;
        targetBodies = new RigidBody?[targets.Length * 2];
        for (int i = 0; i < targets.Length; i++)
        {
            targetBodies[2 * i] = targets[i].collider0?.AttachedRigidbody;
            targetBodies[2 * i + 1] = targets[i].collider1?.AttachedRigidbody;
        }
    }

    void WatchFall()
    {
        if (FellOut || End) return;
        foreach (var b in targetBodies)
        {
            if (b == null || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            if (b.Position.Y < fallLimitY)
            {
                FellOut = true;
                return;
            }
        }
    }

    /// <summary>Bodies below the fall limit are out of the play: the camera stops framing them.</summary>
    bool BelowFallLimit(RigidBody body) => body.Position.Y < fallLimitY;
}
