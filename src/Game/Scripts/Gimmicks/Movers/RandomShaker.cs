using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Jitters an object about its rest position for a short while, then puts it back exactly.</summary>
public sealed class RandomShaker : Behaviour
{
    public Transform? target;
    public float shakeRange = 0.1f;
    public float shakeSpeed = 10f;
    public float shakeDuration = 1f;
    Vector3 _originalPosition;
    float _shakeTimer;

    protected override void Start()
    {
        if (target != null) _originalPosition = target.Position;
        _shakeTimer = shakeDuration;
    }

    protected override void Update()
    {
        if (_shakeTimer <= 0f) return;
        _shakeTimer -= Time.DeltaTime;
        if (target == null || target.IsDestroyed) return;
        if (_shakeTimer <= 0f)
        {
            target.Position = _originalPosition;
            return;
        }
        float a = shakeRange * shakeSpeed;
        target.Position = _originalPosition + new Vector3(Rng.Range(-a, a), Rng.Range(-a, a), Rng.Range(-a, a));
    }

    /// <summary>For event lists: starts a fresh shake of the full length.</summary>
    public void Shake() => _shakeTimer = shakeDuration;
}
