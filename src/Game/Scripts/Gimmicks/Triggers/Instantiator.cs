using Pucker.Engine;

namespace Pucker;

/// <summary>Copies its templates under itself when it first becomes active.</summary>
public sealed class Instantiator : Behaviour
{
    public SceneObject?[] prefabs = [];

    protected override void Start()
    {
        if (prefabs == null) return;
        foreach (var prefab in prefabs)
        {
            if (prefab != null && !prefab.IsDestroyed) SceneObject.Instantiate(prefab, Transform);
        }
    }
}
