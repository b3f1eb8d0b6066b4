/*
 * Runs a camera test scene and measures it. Start collects the bodies to frame, settles the camera
 * on them and registers a report section; FixedUpdate then advances camera and physics together,
 * and LateUpdate judges each rendered frame. The counters gathered by these two are read by
 * Report. This component steps the physics updater itself, and stays idle until Start has created
 * it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Demo;

/// <summary>
/// Drives the physical camera the way the game's controller will: each physics step the framing goal, the
/// camera's control step, then the one world step. Reports how often every framed body was on screen.
/// </summary>
public sealed class CameraDemo : Behaviour
{
    public PhysicCameraController? cameraController;

    /// <summary>Every body under these objects is framed.</summary>
    public SceneObject[] framed = [];

    /// <summary>
    /// Needn't be unit length: 0.35 down for 1 ahead points about 19 degrees below the horizontal.
    /// </summary>
    public Vector3 forward = new(0, -0.35f, 1);
    public float margin = 0.2f;
    public float proximityRadius = 1f;
    public float proximityAvoidance = 0.3f;
    public int substeps = 4;

    /// <summary>The room's inside; the camera's centre leaving it means it went through a wall.</summary>
    public Vector3 roomMin = new(-3, 0, -14);
    public Vector3 roomMax = new(3, 6.5f, 5);

    readonly List<RigidBody> bodies = new();
    readonly List<Vector3> points = new();
    PhysicsUpdater? updater;
    Camera? view;
    long frames, framesInFrame, framesOutside, contactSteps;
    float maxAcceleration;

    protected override void Start()
    {
        if (cameraController == null)
        {
            Log.Error("CameraDemo: no camera controller set");
            Enabled = false;
            return;
        }
        // Zero or less leaves the engine's substep count as it is.
        if (substeps > 0) Physics.SubstepCount = substeps;
        updater = new PhysicsUpdater();
        foreach (var o in framed)
        {
            // Roots that overlap add a body twice, and the report's body count then includes both.
            if (o != null) bodies.AddRange(o.GetComponentsInChildren<RigidBody>());
        }
        view = cameraController.camera;
        cameraController.ManualStart();
        cameraController.SetProximityAvoidance(proximityRadius, proximityAvoidance);
        Frame();
        // Comes after Frame, which sets the goal to converge on; the first physics step then
        // starts from a settled camera.
        cameraController.Converge();
        GameHost.Current?.AddReportSection("camera", Report);
    }

    protected override void FixedUpdate()
    {
        if (updater == null || cameraController == null) return;
        float dt = Time.FixedDeltaTime;
        updater.SetEnabled(true);
        Frame();
        cameraController.ManualFixedUpdate(dt);
        maxAcceleration = MathF.Max(maxAcceleration, cameraController.Acceleration.Length());
        updater.ManualFixedUpdate(dt);
        // Read after the world step, so it reflects the contacts of the step just made; this
        // counts physics steps, not rendered frames.
        if (cameraController.Colliding) contactSteps++;
    }

    protected override void Update() => cameraController?.ManualUpdate();

    protected override void LateUpdate()
    {
        if (view == null || cameraController?.Rigidbody == null) return;
        frames++;
        bool all = true;
        // Stops at the first body out of view. With no bodies the flag stays true and the frame
        // counts as in frame.
        for (int i = 0; i < bodies.Count && all; i++)
        {
            var s = view.WorldToScreenPoint(bodies[i].Position);
            // Tests only the body's position, not its extent. The depth check is needed because a
            // point behind the camera can still project to coordinates within the screen.
            all = s.Z > 0 && s.X >= 0 && s.X <= view.PixelWidth && s.Y >= 0 && s.Y <= view.PixelHeight;
        }
        if (all) framesInFrame++;
        var p = cameraController.Rigidbody.Position;
        if (p.X < roomMin.X || p.Y < roomMin.Y || p.Z < roomMin.Z || p.X > roomMax.X || p.Y > roomMax.Y || p.Z > roomMax.Z) framesOutside++;
    }

    void Frame()
    {
        points.Clear();
        for (int i = 0; i < bodies.Count; i++) points.Add(bodies[i].Position);
        cameraController!.FitByMove(forward, margin, margin, margin, margin, points);
    }

    /// <summary>
    /// The share is rounded to four places, so 590 good frames of 600 give 0.9833; with no frames
    /// yet it is 0 rather than a division by zero.
    /// </summary>
    JsonNode Report() => new JsonObject
    {
        ["bodies"] = bodies.Count,
        ["frames"] = frames,
        ["inFrame"] = frames > 0 ? Math.Round(framesInFrame / (double)frames, 4) : 0,
        ["maxAcceleration"] = Math.Round(maxAcceleration, 3),
        ["contactSteps"] = contactSteps,
        ["framesOutsideRoom"] = framesOutside,
    };
}
