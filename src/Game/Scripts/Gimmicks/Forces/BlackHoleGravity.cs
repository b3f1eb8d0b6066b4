using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>
/// Pulls whatever stays in its sphere trigger towards its centre: strong near the middle, weak at the rim, shaped by
/// a curve over distance / radius.
/// </summary>
public sealed class BlackHoleGravity : Behaviour
{
    public float maxForce = 10f;
    public float minForce = 1f;
    public ResponseCurve forceCurve = ResponseCurve.EaseInOut(0f, 1f, 1f, 0f);

    SphereCollider? sphere;
    bool noSphereWarned;

    protected override void OnTriggerStay(Collider other)
    {
        if (sphere == null || sphere.IsDestroyed) sphere = GetComponent<SphereCollider>();
        if (sphere == null)
        {
            if (!noSphereWarned) Log.Warning("BlackHoleGravity on " + Name + ": no SphereCollider gives its radius; it pulls nothing");
            noSphereWarned = true;
            return;
        }
        var d = Transform.Position - other.Transform.Position;
        float dist = d.Length();
        // The radius as set, not scaled by the transform: levels are tuned to it.
        float t = Math.Clamp(forceCurve?.Evaluate(dist / sphere.radius) ?? 0f, 0f, 1f);
        var body = other.AttachedRigidbody;
        if (body == null) return;
        float strength = minForce + (maxForce - minForce) * t;
        body.AddForce(MathEx.Normalized(d) * strength, ForceMode.Force);
    }
}
