using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Slides an object from where it began to a far point, once or back and forth; the far point may move.</summary>
public sealed class SmoothMover : Behaviour
{
    public Transform? target;
    public Transform? targetPoint;
    public float speed = 1f;
    public bool isPingPong;
    Vector3 _initialPosition;
    float _t;

    protected override void Start()
    {
        if (target != null) _initialPosition = target.Position;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (isPingPong) PingPong();
        else Move();
    }

    /// <summary>Once to the far point, then held there.</summary>
    public void Move() => Place(MathEx.Clamp01(_t * speed));

    /// <summary>Near end to far end and back over two units of progress.</summary>
    public void PingPong()
    {
        float t = _t * speed;
        float m = t % 2f;
        if (m < 0) m += 2f;
        Place(1f - MathF.Abs(m - 1f));
    }

    void Place(float a)
    {
        if (target == null || target.IsDestroyed || targetPoint == null || targetPoint.IsDestroyed) return;
        target.Position = _initialPosition + (targetPoint.Position - _initialPosition) * a;
    }
}
