using Pucker.Engine;

namespace Pucker;

/// <summary>A gas station and a car that go dark when the player reaches them.</summary>
public sealed class Explode : Behaviour
{
    public SceneObject? gasStation;
    public SceneObject? car;

    static readonly Color burnt = new(0.1f, 0.1f, 0.1f, 1f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        var station = gasStation?.GetComponent<SkinnedMeshRenderer>();
        if (station != null)
        {
            Log.Info(station.Material.color.ToString());
            station.Material.color = burnt;
        }
        var body = car?.GetComponent<MeshRenderer>();
        if (body != null) body.Material.color = burnt;
    }
}
