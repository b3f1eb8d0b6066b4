/*
 * Passes each trigger or collision contact to the level that owns this body, together with the
 * body's own collider, which is looked up once and then kept. A collision also hands the reversed
 * relative velocity to a HitEvent on the other object, if there is one.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>On every level body: reports its contacts to the level, which is where kisses are found.</summary>
public sealed class TouchDetector : Behaviour
{
    internal Collider? myCollider;

    /// <summary>
    /// A collider already set wins, then one on this object, then the first found among the
    /// children.
    /// </summary>
    public void SetAutoCollider()
    {
        if (myCollider != null) return;
        myCollider = GetComponent<Collider>();
        if (myCollider != null) return;
        foreach (var c in GetComponentsInChildren<Collider>(false))
        {
            myCollider = c;
            return;
        }
    }

    protected override void OnTriggerEnter(Collider other) => ReportTouch(other);

    protected override void OnCollisionEnter(Collision collision)
    {
        ReportTouch(collision.Collider);
        var hit = collision.Collider.GetComponent<HitEvent>();
        hit?.OnHit(-collision.RelativeVelocity);
    }

    void ReportTouch(Collider other)
    {
        if (myCollider == null) SetAutoCollider();
        if (myCollider == null)
        {
            Log.Warning("TouchDetector: myCollider is null " + Name);
            return;
        }
        var level = Main.GetOwner<Level>(Transform);
        level?.OnTargetsTouch(myCollider, other, null);
    }
}
