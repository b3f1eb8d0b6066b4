using System.Numerics;
using Pucker.Engine;

namespace Orvane.Core;

/// <summary>
/// A camera carried by a rigid body that two PID controllers fly towards a framing goal, so it glides, overshoots
/// a little, stops at walls and shies away from what comes near, instead of jumping. Its owner drives it:
/// <see cref="ManualStart"/> once; per physics step <see cref="FitByMove"/> then <see cref="ManualFixedUpdate"/>
/// before the world steps; <see cref="ManualUpdate"/> per frame. It must sit on the body's object, where the
/// body's contacts are delivered.
/// </summary>
public sealed class PhysicCameraController : Behaviour
{
    const float maxAngularSpeed = 62.831856f;

    public RigidBody? rigidbody;
    public PidSettings positionPid = new(1f, 0.1f, 0.05f);
    public PidSettings rotationPid = new(1f, 0.1f, 0.05f);
    public Camera? camera;

    /// <summary>What follows the body each frame; the camera's own transform when none.</summary>
    public Transform? controlTransform;

    public Vector3 upVectorHint = Vector3.UnitY;

    /// <summary>The body's solid collider, switched off while the camera is pushed hard so it can pass obstacles.</summary>
    public Collider? collider;

    /// <summary>The body's trigger sphere for the push away from what comes near.</summary>
    public SphereCollider? proximityCollider;

    public float colliderDisableThreshold = 500f;
    public float colliderEnableThreshold = 250f;
    public float contactNormalDecay = 1f;
    public float proximityNormalDecay = 1f;
    public float proximityAvoidance;

    internal Vector3 positionGoal;
    internal Quaternion rotationGoal = Quaternion.Identity;
    internal PidController3? positionController;
    internal PidControllerRotation? rotationController;
    internal Vector3 contactNormal;
    internal Vector3 proximityNormal;
    Vector3 acceleration;
    bool complained;

    public Vector3 PositionGoal => positionGoal;

    public Quaternion RotationGoal => rotationGoal;

    public RigidBody? Rigidbody => rigidbody;

    /// <summary>A collision was reported since the last control step.</summary>
    public bool Colliding { get; private set; }

    /// <summary>A collision or something inside the proximity sphere was reported since the last control step.</summary>
    public bool NearCollision { get; private set; }

    /// <summary>The acceleration commanded in the last control step (zero after an unusable output).</summary>
    public Vector3 Acceleration => acceleration;

    bool Started => positionController != null && rotationController != null;

    Transform? Follower => controlTransform ?? camera?.Transform;

    public void ManualStart()
    {
        if (rigidbody == null || camera == null)
        {
            Complain((rigidbody == null ? "no rigidbody" : "no camera") + " is set; the camera stays where it is");
            return;
        }
        if (rigidbody.SceneObject != SceneObject)
        {
            Log.Warning("PhysicCameraController on " + Name + ": its body is on " + rigidbody.Name + ", so the body's contacts never reach it");
        }
        var t = camera.Transform;
        positionGoal = t.Position;
        rotationGoal = t.Rotation;
        positionController = new PidController3(positionPid);
        rotationController = new PidControllerRotation(rotationPid);
        rigidbody.MaxAngularVelocity = maxAngularSpeed;
    }

    /// <summary>
    /// Sets the goals so that, looking along forward, the points fill the view up to the margins (fractions of the
    /// screen from each edge). The depth is the one that fits both directions; no points keeps the camera's position.
    /// </summary>
    public void FitByMove(Vector3 forward, float topMargin, float bottomMargin, float leftMargin, float rightMargin, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (camera == null)
        {
            Complain("no camera is set; nothing to fit");
            return;
        }
        var p0 = camera.Transform.Position;
        var view = MathEx.LookRotation(forward, Vector3.UnitY);
        var toView = Quaternion.Inverse(view);
        float t = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        float a = t * camera.Aspect;

        // Each extreme is measured against the frustum's own edge; the first point to reach it keeps it.
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        float xL = 0, zL = 0, xR = 0, zR = 0, yB = 0, zB = 0, yT = 0, zT = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var v = Vector3.Transform(points[i] - p0, toView);
            float k = v.X + a * v.Z;
            if (k < left)
            {
                left = k;
                xL = v.X;
                zL = v.Z;
            }
            k = v.X - a * v.Z;
            if (k > right)
            {
                right = k;
                xR = v.X;
                zR = v.Z;
            }
            k = v.Y + t * v.Z;
            if (k < bottom)
            {
                bottom = k;
                yB = v.Y;
                zB = v.Z;
            }
            k = v.Y - t * v.Z;
            if (k > top)
            {
                top = k;
                yT = v.Y;
                zT = v.Z;
            }
        }

        // Slopes of the margin lines; a margin m puts the extreme point at the fraction m from its edge.
        float sl = (2f * leftMargin - 1f) * a;
        float sr = (1f - 2f * rightMargin) * a;
        float sb = (2f * bottomMargin - 1f) * t;
        float st = (1f - 2f * topMargin) * t;
        float xl = xL - sl * zL;
        float xr = xR - sr * zR;
        float yb = yB - sb * zB;
        float yt = yT - st * zT;
        float zx = (xr - xl) / (sl - sr);
        float cx = (sl * xr - sr * xl) / (sl - sr);
        float zy = (yt - yb) / (sb - st);
        float cy = (sb * yt - st * yb) / (sb - st);
        // The further-back depth fits both directions.
        float cz = zy < zx ? zy : zx;
        positionGoal = p0 + Vector3.Transform(new Vector3(cx, cy, cz), view);
        rotationGoal = MathEx.LookRotation(forward, upVectorHint);
    }

    /// <summary>One control step: accelerations towards the goals, collider switching, fading of the contact memory.</summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        if (!Started)
        {
            Complain("ManualFixedUpdate before ManualStart; the camera does not move");
            return;
        }
        var body = rigidbody!;
        var p = body.Position;
        var g = positionGoal;
        // Drop the part of the move that presses into what the camera touched; add the push from what is near.
        float s = MathF.Min(0f, Vector3.Dot(g - p, contactNormal));
        var target = g - contactNormal * s + proximityNormal;

        var force = positionController!.Update(p, target, deltaTime);
        if (float.IsNaN(force.LengthSquared()))
        {
            positionController.Reset();
            force = Vector3.Zero;
        }
        var torque = rotationController!.Update(body.Rotation, rotationGoal, deltaTime, 1f);
        if (float.IsNaN(torque.LengthSquared()))
        {
            rotationController.Reset();
            torque = Vector3.Zero;
        }
        body.AddForce(force, ForceMode.Acceleration);
        body.AddTorque(torque, ForceMode.Acceleration);
        acceleration = force;

        if (collider != null)
        {
            float f = force.Length();
            if (collider.Enabled && f > colliderDisableThreshold) collider.Enabled = false;
            else if (!collider.Enabled && f < colliderEnableThreshold) collider.Enabled = true;
        }

        contactNormal *= Math.Clamp(1f - contactNormalDecay * deltaTime, 0f, 1f);
        proximityNormal *= Math.Clamp(1f - proximityNormalDecay * deltaTime, 0f, 1f);
        Colliding = false;
        NearCollision = false;
    }

    /// <summary>The follower takes the body's pose.</summary>
    public void ManualUpdate()
    {
        var follower = Follower;
        if (rigidbody == null || follower == null || follower == rigidbody.Transform) return;
        follower.SetPositionAndRotation(rigidbody.Position, rigidbody.Rotation);
    }

    /// <summary>Puts the body, at rest, and the follower on the goals, and forgets the controllers' history.</summary>
    public void Converge()
    {
        if (!Started)
        {
            Complain("Converge before ManualStart; the camera does not move");
            return;
        }
        var body = rigidbody!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = positionGoal;
        body.Rotation = rotationGoal;
        positionController!.Reset();
        rotationController!.Reset();
        var follower = Follower;
        if (follower != null && follower != body.Transform) follower.SetPositionAndRotation(positionGoal, rotationGoal);
    }

    public void SetUpVectorHint(Vector3 v) => upVectorHint = v;

    /// <summary>Flies on these gains (held by reference) until <see cref="ResetPidSettings"/>.</summary>
    public void OverridePidSettings(PidSettings position, PidSettings rotation)
    {
        ArgumentNullException.ThrowIfNull(position);
        ArgumentNullException.ThrowIfNull(rotation);
        if (!Started)
        {
            Complain("OverridePidSettings before ManualStart; ignored");
            return;
        }
        positionController!.SetSettings(position);
        rotationController!.SetSettings(rotation);
    }

    public void ResetPidSettings()
    {
        if (!Started)
        {
            Complain("ResetPidSettings before ManualStart; ignored");
            return;
        }
        positionController!.SetSettings(positionPid);
        rotationController!.SetSettings(rotationPid);
    }

    public void SetProximityAvoidance(float radius, float avoidance)
    {
        if (proximityCollider != null) proximityCollider.radius = radius;
        proximityAvoidance = avoidance;
    }

    public void SetColliderSwitchingThreshold(float disableThreshold, float enableThreshold)
    {
        colliderDisableThreshold = disableThreshold;
        colliderEnableThreshold = enableThreshold;
    }

    /// <summary>A kinematic body ignores the controllers; the level then drives the camera itself.</summary>
    public void SetKinematic(bool kinematic)
    {
        if (rigidbody != null) rigidbody.IsKinematic = kinematic;
    }

    public void SetPositionGoal(Vector3 value) => positionGoal = value;

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    protected override void OnCollisionStay(Collision collision) => OnContact(collision);

    protected override void OnTriggerEnter(Collider other) => OnProximity(other);

    protected override void OnTriggerStay(Collider other) => OnProximity(other);

    void OnContact(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        contactNormal = MathEx.Normalized(contactNormal + collision.GetContact(0).normal);
        Colliding = true;
        NearCollision = true;
    }

    void OnProximity(Collider other)
    {
        NearCollision = true;
        UpdateProximityNormal(other);
    }

    /// <summary>Adds a push away from the other collider that falls off as one over the distance.</summary>
    internal void UpdateProximityNormal(Collider other)
    {
        if (rigidbody == null) return;
        var at = rigidbody.Position;
        // A triangle mesh has no inside to measure from; push upwards, off the ground it most likely is.
        var d = other is MeshCollider { convex: false } ? Vector3.UnitY : at - other.ClosestPoint(at);
        float d2 = d.LengthSquared();
        if (d2 > 0) proximityNormal += d * (proximityAvoidance * Time.FixedDeltaTime / d2);
    }

    void Complain(string what)
    {
        if (complained) return;
        complained = true;
        Log.Error("PhysicCameraController on " + Name + ": " + what);
    }
}
