using Pucker.Engine;

namespace Pucker;

/// <summary>A flying seed: moves along world +x each frame and bursts on the first listed collider it meets; others pass through.</summary>
public sealed class SeedBehavior : Behaviour
{
    public SceneObject? collisionEffectPrefab;
    public SceneObject? storedEffectInScene;
    public float seedSpeed = 10f;
    public List<Collider?> destructibleColliders = new();
    public float effectDestroyDelay = 3f;

    // The shooter that made this seed keeps the clock of a re-used effect; not stored, a copy has none.
    internal SeedShooter? shooter;
    internal float maxTravel = float.PositiveInfinity;
    bool burst;
    float travelled;

    Renderer[]? renderers;

    internal void Relaunch(float speed)
    {
        seedSpeed = speed;
        burst = false;
        travelled = 0;
        Enabled = true;
        if (renderers != null) foreach (var r in renderers) r.Enabled = true;
    }

    /// <summary>Out of sight and still until it is spat again.</summary>
    internal void Park(System.Numerics.Vector3 at)
    {
        burst = true;
        Enabled = false;
        renderers ??= GetComponentsInChildren<Renderer>(true);
        foreach (var r in renderers) r.Enabled = false;
        Transform.Position = at;
    }

    /// <summary>Waiting in its shooter's pouch.</summary>
    public bool Parked => !Enabled;

    protected override void Update()
    {
        var t = Transform;
        var p = t.Position;
        float step = seedSpeed * Time.DeltaTime;
        p.X += step;
        t.Position = p;
        travelled += MathF.Abs(step);
        if (travelled > maxTravel) GoAway();
    }

    // Back to the shooter's pouch when it has one; a seed made any other way is destroyed.
    void GoAway()
    {
        if (shooter != null && !shooter.IsDestroyed) shooter.Return(this);
        else SceneObject.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (burst || destructibleColliders == null || !destructibleColliders.Contains(other)) return;
        burst = true;
        var at = Transform.Position;
        if (storedEffectInScene != null && !storedEffectInScene.IsDestroyed)
        {
            storedEffectInScene.Transform.Position = at;
            storedEffectInScene.SetActive(true);
            SwitchOffLater(storedEffectInScene);
        }
        else if (collisionEffectPrefab != null && !collisionEffectPrefab.IsDestroyed)
        {
            var effect = SceneObject.Instantiate(collisionEffectPrefab, at, System.Numerics.Quaternion.Identity);
            SceneObject.Destroy(effect, effectDestroyDelay);
        }
        GoAway();
    }

    void SwitchOffLater(SceneObject effect)
    {
        if (shooter != null && shooter.IsActiveAndEnabled)
        {
            shooter.SwitchOffLater(effect, effectDestroyDelay);
            return;
        }
        // A seed without a live shooter lends the clock to a behaviour of the effect itself.
        var host = effect.GetComponent<Behaviour>();
        if (host != null && host.IsActiveAndEnabled) host.StartRoutine(SeedShooter.CoSwitchOff(effect, effectDestroyDelay));
    }
}
