using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// A jelly: every vertex hangs on a spring to its rest place and sags under its own pull, and a hit pushes the
/// vertices near the contact down, the harder the hit the more.
/// </summary>
public sealed class JellyBall : Behaviour
{
    public float squashAmount = 0.2f;
    public float recoverySpeed = 2f;
    public float gravityFactor = 1f;

    // Taken at first activation from the object's own mesh; a clone takes its own.
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public Vector3[] originalVertices = [];
    [NonSerialized] public Vector3[] modifiedVertices = [];
    [NonSerialized] public Vector3[] vertexVelocities = [];

    DeformableMesh? deformable;

    protected override void Start()
    {
        deformable = DeformableMesh.Of(SceneObject);
        if (deformable == null) return;
        mesh = deformable.Mesh;
        originalVertices = deformable.Rest.ToArray();
        modifiedVertices = (Vector3[])originalVertices.Clone();
        vertexVelocities = new Vector3[originalVertices.Length];
    }

    protected override void Update()
    {
        if (deformable == null) return;
        float dt = Time.DeltaTime;
        var down = new Vector3(0, -gravityFactor * dt, 0);
        for (int i = 0; i < modifiedVertices.Length; i++)
        {
            var rest = originalVertices[i];
            var v = vertexVelocities[i];
            v -= (modifiedVertices[i] - rest) * recoverySpeed * dt;
            v += down;
            var p = modifiedVertices[i] + v * dt;
            // The limit holds the shape, not the motion: the velocity keeps what it had.
            p.Y = Math.Clamp(p.Y, rest.Y - squashAmount, rest.Y);
            vertexVelocities[i] = v;
            modifiedVertices[i] = p;
        }
        deformable.Apply(modifiedVertices);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (deformable == null) return;
        float s = collision.RelativeVelocity.Length();
        for (int c = 0; c < collision.ContactCount; c++)
        {
            var local = Transform.InverseTransformPoint(collision.GetContact(c).point);
            for (int i = 0; i < modifiedVertices.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(modifiedVertices[i], local);
                vertexVelocities[i].Y -= s / (d2 + 1f);
            }
        }
    }
}
