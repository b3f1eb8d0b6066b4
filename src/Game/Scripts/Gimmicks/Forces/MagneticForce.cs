/*
 * Each trigger-stay call looks up the body on the touching collider and adds one force towards
 * magnetCenter, scaled by how near the collider is.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>Pulls bodies in its trigger volume towards a centre point, fading linearly to nothing at a distance.</summary>
public sealed class MagneticForce : Behaviour
{
    public float magneticForce = 10f;
    public float maxDistance = 5f;
    public Transform? magnetCenter;

    bool noCenterWarned;

    protected override void OnTriggerStay(Collider other)
    {
        var body = other.GetComponent<RigidBody>();
        if (body == null) return;
        if (magnetCenter == null)
        {
            if (!noCenterWarned) Log.Warning("MagneticForce on " + Name + ": magnetCenter is not set; it pulls nothing");
            noCenterWarned = true;
            return;
        }
        var d = magnetCenter.Position - other.Transform.Position;
        float dist = d.Length();
        // Written as a negation so that a NaN distance is rejected too; a maxDistance of zero
        // never reaches the division below.
        if (!(dist < maxDistance)) return;
        // With the defaults, a distance of 2 gives (1 - 2/5) * 10 = 6.
        body.AddForce(MathEx.Normalized(d) * ((1f - dist / maxDistance) * magneticForce), ForceMode.Force);
    }
}
