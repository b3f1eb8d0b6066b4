/*
 * Activation runs the whole blast at once: it finds the colliders around explosionCenter, switches
 * off the named script where one is present, and pushes the bodies. The scripts it switched off
 * are remembered in disabledScripts. A scene-load handler enables them again, empties the list and
 * unsubscribes itself.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// A blast each time it becomes active: every body in the sphere is thrown outwards, and a chosen script on each
/// object hit is switched off until the next scene load.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    public float explosionRadius = 5f;
    public float explosionForce = 1000f;
    public string scriptToDisable = "";
    public Transform? explosionCenter;
    public List<Behaviour> disabledScripts = new();

    Action<Scene, LoadSceneMode>? onSceneLoaded;

    protected override void OnEnable()
    {
        if (explosionCenter == null)
        {
            Log.Warning("ExplosionEffect on " + Name + ": explosionCenter is not set; no blast");
            return;
        }
        var centre = explosionCenter.Position;
        var hits = Physics.OverlapSphere(centre, explosionRadius);
        // Resolved once before the loop because the name is the same for every hit; null means the
        // blast only pushes.
        var scriptType = ScriptType(scriptToDisable);
        foreach (var c in hits)
        {
            if (scriptType != null && c.SceneObject.GetComponent(scriptType) is Behaviour script)
            {
                script.Enabled = false;
                disabledScripts.Add(script);
            }
            c.GetComponent<RigidBody>()?.AddExplosionForce(explosionForce, centre, explosionRadius, 0f, ForceMode.Force);
        }
        onSceneLoaded ??= AfterSceneLoad;
        SceneManager.SceneLoaded += onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (onSceneLoaded != null) SceneManager.SceneLoaded -= onSceneLoaded;
    }

    void AfterSceneLoad(Scene scene, LoadSceneMode mode)
    {
        foreach (var s in disabledScripts)
        {
            // A scene load may have destroyed some of the remembered scripts, so only the
            // surviving ones are switched on.
            if (s != null && !s.IsDestroyed) s.Enabled = true;
        }
        disabledScripts.Clear();
        SceneManager.SceneLoaded -= onSceneLoaded;
    }

    /// <summary>
    /// Gives null for an empty name, an unknown type, or a type that does not derive from
    /// Behaviour, which is the class the blast casts to before switching a script off.
    /// </summary>
    static Type? ScriptType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = TypeRegistry.Find(name);
        return t != null && typeof(Behaviour).IsAssignableFrom(t) ? t : null;
    }
}
