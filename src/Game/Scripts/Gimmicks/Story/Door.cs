using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>A door that swings open or shut when the player bumps it, with a lamp that shows where it is going.</summary>
public sealed class Door : Behaviour
{
    public SceneObject? door;
    public float time;
    public SceneObject? light;
    internal bool isOpen;

    Action? flip;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (door == null || !(collision.Rigidbody?.SceneObject ?? collision.Collider.SceneObject).CompareTag("Player")) return;
        flip ??= () => isOpen = !isOpen;
        // The lamp tells at once; isOpen flips only when the leaf has arrived, so a bump mid-swing swings the same way again.
        Tweens.RotateBy(door.Transform, new Vector3(0, isOpen ? -90f : 90f, 0), time, Space.Self).SetEase(Ease.OutBounce).OnComplete(flip);
        var lamp = light?.GetComponent<Renderer>();
        if (lamp != null) lamp.Material.color = isOpen ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
    }
}
