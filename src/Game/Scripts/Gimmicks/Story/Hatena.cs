using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>A question-mark block: the player's bump makes it hop and pushes its mushroom up out of it, every time.</summary>
public sealed class Hatena : Behaviour
{
    public float blockTime;
    public float blockHeight;
    public SceneObject? mushroom;
    public float itemTime;
    public float itemHeight;

    Action? fall;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!(collision.Rigidbody?.SceneObject ?? collision.Collider.SceneObject).CompareTag("Player")) return;
        if (mushroom != null)
        {
            var m = mushroom.Transform;
            Tweens.MoveY(m, m.Position.Y + itemHeight, itemTime).SetEase(Ease.Linear);
        }
        fall ??= Fall;
        Tweens.MoveY(Transform, Transform.Position.Y + blockHeight, blockTime).SetEase(Ease.OutCubic).OnComplete(fall);
    }

    // From where the hop ended, not from the rest height: a second bump mid-hop stacks up.
    void Fall() => Tweens.MoveY(Transform, Transform.Position.Y - blockHeight, blockTime).SetEase(Ease.OutBounce);
}
