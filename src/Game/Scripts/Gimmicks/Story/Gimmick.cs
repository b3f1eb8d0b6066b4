using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>A platform that spins about world Z and bobs along world Y and X, each motion looping for ever.</summary>
public sealed class Gimmick : Behaviour
{
    public bool isRotate;
    public bool reverseRotate;
    public float rotateDuring = 1f;
    public bool isMoveVertical;
    public float moveVerticalDuration = 1f;
    public float moveVerticalDistance = 5f;
    public bool isMoveHorizontal;
    public float moveHorizontalDuration = 1f;
    public float moveHorizontalDistance = 5f;

    // Clones start without a running motion of their own.
    [NonSerialized] public Tween rotator;
    [NonSerialized] public Tween moverY;
    [NonSerialized] public Tween moverX;

    protected override void Start() => Enable();

    /// <summary>Starts the motions that are switched on and not yet running; never a second copy of one.</summary>
    public void Enable()
    {
        var t = Transform;
        if (isRotate && !rotator.IsActive)
        {
            rotator = Tweens.RotateBy(t, new Vector3(0, 0, reverseRotate ? 360f : -360f), rotateDuring, Space.World)
                .SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        }
        if (isMoveVertical && !moverY.IsActive)
        {
            moverY = Tweens.MoveY(t, t.Position.Y + moveVerticalDistance, moveVerticalDuration).SetLoops(-1, LoopType.Yoyo);
        }
        if (isMoveHorizontal && !moverX.IsActive)
        {
            moverX = Tweens.MoveX(t, t.Position.X + moveHorizontalDistance, moveHorizontalDuration).SetLoops(-1, LoopType.Yoyo);
        }
    }

    protected override void OnDisable()
    {
        rotator.Kill();
        rotator = default;
        moverY.Kill();
        moverY = default;
        moverX.Kill();
        moverX = default;
    }
}
