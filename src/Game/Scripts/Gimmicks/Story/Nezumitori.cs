using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>A mouse trap: the player stepping on it snaps the bar over and flips the catch.</summary>
public sealed class Nezumitori : Behaviour
{
    public SceneObject? bar;
    public SceneObject? lockObj;

    /// <summary>How long the bar and the catch take to snap over, bounce included.</summary>
    const float SnapSeconds = 0.2f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!(collision.Rigidbody?.SceneObject ?? collision.Collider.SceneObject).CompareTag("Player")) return;
        if (bar != null) Tweens.RotateBy(bar.Transform, new Vector3(0, 0, -150f), SnapSeconds, Space.Self).SetEase(Ease.OutBounce);
        if (lockObj != null) Tweens.RotateBy(lockObj.Transform, new Vector3(180f, 0, 0), SnapSeconds, Space.Self).SetEase(Ease.OutBounce);
    }
}
