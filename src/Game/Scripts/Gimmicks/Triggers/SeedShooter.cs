using System.Collections;
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Spits a seed from its mouth at a fixed interval; each seed flies on by itself until a listed collider stops it.</summary>
public sealed class SeedShooter : Behaviour
{
    public SceneObject? seedPrefab;
    public SceneObject? collisionEffectPrefab;
    public SceneObject? storedEffectInScene;
    public float initialDelay = 1f;
    public float shootInterval = 2f;
    public float seedSpeed = 10f;
    public Transform? mouthTransform;
    public List<Collider?> destructibleColliders = new();
    public float effectDestroyDelay = 3f;

    /// <summary>How far a seed that hit nothing flies before it goes back to the shooter's pouch.</summary>
    public float maxSeedTravel = 40f;

    // Seeds that burst or flew away wait here to be spat again, so a shooter that runs all level long makes only the
    // few seeds that are in the air at once.
    readonly Stack<SeedBehavior> pouch = new();
    // Seeds fly at the scene root; they go with the shooter rather than outlive its level.
    readonly List<SeedBehavior> made = new();

    protected override void Start() => StartRoutine(CoShoot());

    IEnumerator CoShoot()
    {
        yield return new WaitForSeconds(initialDelay);
        var interval = new WaitForSeconds(shootInterval);
        while (true)
        {
            ShootSeed();
            yield return interval;
        }
    }

    public void ShootSeed()
    {
        if (seedPrefab == null || seedPrefab.IsDestroyed) return;
        var mouth = mouthTransform != null && !mouthTransform.IsDestroyed ? mouthTransform : Transform;
        while (pouch.Count > 0)
        {
            var again = pouch.Pop();
            if (again.IsDestroyed) continue;
            again.Transform.SetPositionAndRotation(mouth.Position, Quaternion.Identity);
            again.Relaunch(seedSpeed);
            return;
        }
        var seed = SceneObject.Instantiate(seedPrefab, mouth.Position, Quaternion.Identity);
        var sphere = seed.AddComponent<SphereCollider>();
        FitToMesh(sphere);
        sphere.IsTrigger = true;
        var behaviour = seed.AddComponent<SeedBehavior>();
        behaviour.collisionEffectPrefab = collisionEffectPrefab;
        behaviour.storedEffectInScene = storedEffectInScene;
        behaviour.seedSpeed = seedSpeed;
        behaviour.destructibleColliders = destructibleColliders;
        behaviour.effectDestroyDelay = effectDestroyDelay;
        behaviour.shooter = this;
        behaviour.maxTravel = maxSeedTravel;
        made.Add(behaviour);
        behaviour.Relaunch(seedSpeed);
    }

    protected override void OnDestroy()
    {
        foreach (var seed in made)
            if (!seed.IsDestroyed) SceneObject.Destroy(seed.SceneObject);
        made.Clear();
        pouch.Clear();
    }

    // A seed waits out of sight rather than switched off: switching a collider off and on again rebuilds it in the
    // physics world every volley.
    internal void Return(SeedBehavior seed)
    {
        seed.Park(Transform.Position + new Vector3(0, -1000, 0));
        pouch.Push(seed);
    }

    SceneObject? effectToSwitchOff;
    float effectOffAt;

    protected override void Update()
    {
        if (effectToSwitchOff == null || Time.SinceStart < effectOffAt) return;
        if (!effectToSwitchOff.IsDestroyed) effectToSwitchOff.SetActive(false);
        effectToSwitchOff = null;
    }

    // A new sphere collider wraps the object's mesh, the way the engine sizes one added in an editor.
    static void FitToMesh(SphereCollider sphere)
    {
        var mesh = sphere.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var b = mesh.Bounds;
        sphere.center = b.center;
        sphere.radius = MathF.Max(b.extents.X, MathF.Max(b.extents.Y, b.extents.Z));
    }

    /// <summary>Switches an effect off later, on this shooter's clock, because the seed that showed it is gone by then.</summary>
    internal void SwitchOffLater(SceneObject effect, float seconds)
    {
        // One shown effect at a time: a burst before the last one ended shows it on for its whole time again.
        if (effectToSwitchOff != null && effectToSwitchOff != effect && !effectToSwitchOff.IsDestroyed) effectToSwitchOff.SetActive(false);
        effectToSwitchOff = effect;
        effectOffAt = Time.SinceStart + seconds;
    }

    internal static IEnumerator CoSwitchOff(SceneObject effect, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!effect.IsDestroyed) effect.SetActive(false);
    }
}
