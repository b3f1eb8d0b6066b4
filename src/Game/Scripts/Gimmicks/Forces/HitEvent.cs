using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>A body hit by a level body (through its touch detector) pushes a chosen body and lets go of pose aligners.</summary>
public sealed class HitEvent : Behaviour
{
    public float force;
    public RigidBody? forcedBody;
    public PoseAligner?[] disablePoseAligners = [];

    public void OnHit(Vector3 relativeVelocity)
    {
        forcedBody?.AddForce(relativeVelocity * force, ForceMode.Impulse);
        foreach (var a in disablePoseAligners)
        {
            if (a != null) a.Enabled = false;
        }
    }
}
