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

    protected override void Start()
    {
        _transform = Transform;
        _deleteAnimTime = 0.2f;
    }

    protected override void Update()
    {
        if (_transform == null || _deleteAnimCure == null) return;
        float a = (_deleteAnimCure.Evaluate(_deleteAnimTime / 0.1f) - 0.5f) * 10f;
        _transform.LocalEulerAngles = new Vector3(a, 180f, a);
        _deleteAnimTime += Time.DeltaTime;
    }
}
