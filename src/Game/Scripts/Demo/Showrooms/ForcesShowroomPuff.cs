using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>A burst of particles where its body strikes something hard enough, from an emitter that outlives the body.</summary>
public sealed class ForcesShowroomPuff : Behaviour
{
    public ParticleSystem? puff;
    public int count = 14;
    public float minSpeed = 1.5f;

    /// <summary>Seconds between two bursts, so a body rolling to rest does not smoke.</summary>
    public float quiet = 0.25f;

    float last = float.NegativeInfinity;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (puff == null || puff.IsDestroyed || collision.ContactCount == 0) return;
        if (collision.RelativeVelocity.Length() < minSpeed || Time.SinceStart - last < quiet) return;
        last = Time.SinceStart;
        var contact = collision.GetContact(0);
        // Lifted off the surface, or the surface hides half of the burst.
        puff.Transform.Position = contact.point + contact.normal * 0.12f;
        puff.Emit(count);
    }
}
