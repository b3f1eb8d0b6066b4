using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Lets a body frozen in its pose fall, with a kick if asked.</summary>
public sealed class LostFix : Behaviour
{
    public RigidBody? rb;
    public bool addForce;
    public Vector3 dir;
    public float power;

    protected override void Start()
    {
        if (rb == null) return;
        rb.IsKinematic = false;
        if (addForce) rb.AddForce(MathEx.Normalized(dir) * power, ForceMode.Impulse);
    }
}
