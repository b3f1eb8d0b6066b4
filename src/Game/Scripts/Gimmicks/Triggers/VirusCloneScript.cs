using System.Collections;
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Spreads a few copies of a template around itself, one after another; the copies do not spread further.</summary>
public sealed class VirusCloneScript : Behaviour
{
    public SceneObject? virusPrefab;
    public float delay = 0.2f;
    public int cloneCount = 5;
    public float spawnRadius = 1f;

    // The level takes away the copies that fall out of it.
    Level? level;

    protected override void Start()
    {
        level = GetComponentInParent<Level>();
        StartRoutine(CoClone());
    }

    IEnumerator CoClone()
    {
        var wait = new WaitForSeconds(delay);
        for (int i = 0; i < cloneCount; i++)
        {
            yield return wait;
            if (virusPrefab == null || virusPrefab.IsDestroyed) continue;
            var r = Rng.InsideUnitCircle;
            var at = Transform.Position + new Vector3(r.X * spawnRadius, r.Y * spawnRadius, 0);
            var clone = SceneObject.Instantiate(virusPrefab, at, Transform.Rotation, Transform.Parent);
            if (level != null && clone.GetComponentInChildren<RigidBody>() is { } body) level.WatchSpawned(clone, body);
            var script = clone.GetComponent<VirusCloneScript>();
            if (script == null) continue;
            // Off at once, so the copy never starts; gone at the end of the frame.
            script.Enabled = false;
            SceneObject.Destroy(script);
        }
    }
}
