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

    // Bodies put into play after the start (clones, projectiles): one that falls out is taken out of play, or handed
    // back to the pool it came from, so a spawner that runs all level long leaves nothing falling forever below it.
    readonly struct Spawned(SceneObject root, RigidBody body, Action<SceneObject>? remove)
    {
        public readonly SceneObject root = root;
        public readonly RigidBody body = body;
        public readonly Action<SceneObject>? remove = remove;
    }

    readonly List<Spawned> spawned = new();

    /// <summary>
    /// Watches an object made during play by the body that falls with it: once that body is below the fall limit the
    /// object goes to remove (its spawner's pool), or is destroyed when there is none.
    /// </summary>
    public void WatchSpawned(SceneObject root, RigidBody body, Action<SceneObject>? remove = null) => spawned.Add(new Spawned(root, body, remove));

    /// <summary>Objects made during play that the level still watches.</summary>
    public int SpawnedCount => spawned.Count;

    void RemoveFallen()
    {
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            var s = spawned[i];
            bool gone = s.root.IsDestroyed || s.body.IsDestroyed;
            if (!gone && !BelowFallLimit(s.body)) continue;
            spawned[i] = spawned[^1];
            spawned.RemoveAt(spawned.Count - 1);
            if (gone) continue;
            if (s.remove != null) s.remove(s.root);
            else SceneObject.Destroy(s.root);
        }
        // The throw control's balls stay in its pool: a fallen one waits switched off until it is thrown again.
        foreach (var ball in throwing.Balls)
        {
            if (ball == null || ball.IsDestroyed || ball.body == null || !ball.SceneObject.ActiveSelf) continue;
            if (BelowFallLimit(ball.body)) ball.SceneObject.SetActive(false);
        }
    }

    // What was made at the scene root during play goes with the level, rather than into the next one.
    protected override void OnDestroy()
    {
        foreach (var s in spawned)
        {
            if (!s.root.IsDestroyed) SceneObject.Destroy(s.root);
        }
        spawned.Clear();
    }

    void WatchFall()
    {
        RemoveFallen();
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

    /// <summary>The height below which a body has fallen out of the level.</summary>
    public float FallLimitY => fallLimitY;

    /// <summary>Bodies below the fall limit are out of the play: the camera stops framing them.</summary>
    bool BelowFallLimit(RigidBody body) => body.Position.Y < fallLimitY;
}
