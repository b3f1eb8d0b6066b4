using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Pops objects up to their size over the last 0.2 s of a wait; the wait is its duration, so a longer one delays
/// the pop. Runs once per life of the component.
/// </summary>
public sealed class ScaleOnEnable : Behaviour
{
    const float PopTime = 0.2f;

    public Transform?[] _transforms = [];
    public float _scaleFactor = 1f;
    public float _duration = 0.2f;

    protected override void Update()
    {
        if (_duration < 0f) return;
        _duration -= Time.DeltaTime;
        float t = MathEx.Clamp01((PopTime - _duration) / PopTime);
        var scale = Vector3.One + (Vector3.One * _scaleFactor - Vector3.One) * t;
        if (_transforms == null) return;
        foreach (var tr in _transforms)
        {
            if (tr != null && !tr.IsDestroyed) tr.LocalScale = scale;
        }
    }
}
