using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>
/// Rocks a prop about x and z by a response curve, its face turned half round about y. The curve's own wrap
/// setting decides whether it rings on or settles.
/// </summary>
public sealed class ClockVibe : Behaviour
{
    public ResponseCurve? _deleteAnimCure;
    internal float _deleteAnimTime;
    internal Transform? _transform;

    // The curve is read in tenths of a second from a fifth of a second in; its middle value is the rest pose and a
    // unit of it is ten degrees.
    const float StartSeconds = 0.2f;
    const float CurveStepSeconds = 0.1f;
    const float CurveRest = 0.5f;
    const float DegreesPerUnit = 10f;

    protected override void Start()
    {
        _transform = Transform;
        _deleteAnimTime = StartSeconds;
    }

    protected override void Update()
    {
        if (_transform == null || _deleteAnimCure == null) return;
        float a = (_deleteAnimCure.Evaluate(_deleteAnimTime / CurveStepSeconds) - CurveRest) * DegreesPerUnit;
        _transform.LocalEulerAngles = new Vector3(a, 180f, a);
        _deleteAnimTime += Time.DeltaTime;
    }
}
