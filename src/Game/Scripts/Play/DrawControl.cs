/*
 * Turns a finger's stroke into a spring joint that pulls two things together. DrawControl.Step
 * runs once per physics step and tells press, drag and release apart by comparing the main pointer
 * with its state in the last step, which ControlPointers keeps. During the drag it notes in
 * DrawState what the stroke crosses; at release it builds the joint from those notes, and on every
 * later step it stiffens the joint until a new press destroys it.
 */
using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>What the current stroke crossed, and the connection the last stroke made.</summary>
public sealed class DrawState
{
    /// <summary>
    /// The first collider the stroke hit, with or without a body; collider1 is the latest one hit.
    /// Their points are world positions.
    /// </summary>
    public Collider? collider0;
    public Collider? collider1;
    /// <summary>
    /// The first collider that belongs to a body, and in dynamicCollider1 the latest one of a body
    /// other than body0.
    /// </summary>
    public Collider? dynamicCollider0;
    public Collider? dynamicCollider1;
    public RigidBody? body0;
    public RigidBody? body1;
    public Vector3 point0;
    public Vector3 point1;
    public Vector3 dynamicPoint0;
    public Vector3 dynamicPoint1;
    /// <summary>
    /// Sits on body0's object and outlives the stroke; null while there is no rope.
    /// </summary>
    public ConfigurableJoint? joint;

    /// <summary>
    /// Clears the notes even when no joint was made, so a new stroke starts empty. The points keep
    /// old values, which matter only beside a collider that is set.
    /// </summary>
    public void TryDestroyJoint()
    {
        if (joint != null)
        {
            SceneObject.Destroy(joint);
            joint = null;
        }
        collider0 = collider1 = dynamicCollider0 = dynamicCollider1 = null;
        body0 = body1 = null;
    }

    public void SwapToNormalize()
    {
        if (body0 != null) return;
        (collider0, collider1) = (collider1, collider0);
        (dynamicCollider0, dynamicCollider1) = (dynamicCollider1, dynamicCollider0);
        (point0, point1) = (point1, point0);
        (dynamicPoint0, dynamicPoint1) = (dynamicPoint1, dynamicPoint0);
        body1 = body0;
        body0 = null;
    }
}

/// <summary>The draw control: a stroke across the screen becomes a soft rope between what it crossed.</summary>
public sealed class DrawControl(ControlPointers pointers)
{
    /// <summary>
    /// The rope starts this soft, so it doesn't jerk the bodies at release, and is then stiffened
    /// up to maxDrawSpring.
    /// </summary>
    const float drawSpring = 10f;
    const float maxDrawSpring = 10000f;

    DrawState? state;

    public Main.DragLineSettings Settings { get; set; } = new();

    /// <summary>The current stroke and the last rope, once the control was first used.</summary>
    public DrawState? State => state;

    /// <summary>
    /// While the main pointer is down the stroke is drawn just before the camera and every collider under it noted;
    /// at release it becomes a soft joint from the first body crossed to the last other one (or the last collider),
    /// tightened every step after.
    /// </summary>
    public void Step(PlayContext c)
    {
        var camera = c.camera;
        var drawLine = c.drawLine;
        var drawLine44 = c.drawLine44;
        float deltaTime = c.deltaTime;
        state ??= new DrawState();
        var s = state;
        // Picks the mesh line or the plain line renderer for the stroke; only the mesh line goes
        // on showing the rope after release.
        bool mesh = c.extraControlVersion >= AbTests.DrawLineMeshFrom;
        var p = c.input.MainPointer;
        bool lastMainPointerDown = pointers.LastMainPointerDown;
        if (pointers.IsDownHere(p))
        {
            // The first step of a press: the old line and the old rope go before anything new is
            // noted.
            if (!lastMainPointerDown)
            {
                if (mesh)
                {
                    drawLine44?.ClearPoints();
                    drawLine44?.SetWidth(c.drawLine44DrawingWidth);
                }
                else if (drawLine != null)
                {
                    drawLine.PositionCount = 0;
                }
                s.TryDestroyJoint();
            }
            // A finger that hasn't moved since the last step adds no point and picks nothing.
            if (Vector2.DistanceSquared(p.ScreenPosition, pointers.LastMainPointer) > 0)
            {
                var ray = camera.ScreenPointToRay(p.ScreenPosition);
                // Scales the ray so the point lies drawLineDz further along world Z, not along the
                // ray, which keeps the stroke in one flat plane. With direction (0.6, 0, 0.8) and
                // 0.2 the factor is 0.25, an offset of (0.15, 0, 0.2). The ray must have a Z part.
                var point = ray.origin + ray.Direction * (c.drawLineDz / ray.Direction.Z);
                if (mesh)
                {
                    drawLine44?.AddPoint(point);
                }
                else if (drawLine != null)
                {
                    int n = drawLine.PositionCount;
                    drawLine.PositionCount = n + 1;
                    drawLine.SetPosition(n, point);
                }
                var hitCollider = Picking.FindTargetCollider(Settings, out var hit, ray, camera);
                if (hitCollider != null)
                {
                    var b = Picking.GetOwner<RigidBody>(hitCollider.Transform);
                    // A stroke over a wall, body A, body B and the floor ends with the wall in
                    // collider0, A in body0, B in body1 and the floor in collider1, so the rope
                    // ties A to B.
                    if (s.collider0 == null)
                    {
                        s.collider0 = hitCollider;
                        s.point0 = hit;
                    }
                    if (s.body0 == null && b != null)
                    {
                        s.body0 = b;
                        s.dynamicCollider0 = hitCollider;
                        s.dynamicPoint0 = hit;
                    }
                    s.collider1 = hitCollider;
                    s.point1 = hit;
                    // Coming back over body0 leaves body1 alone, so a body is never roped to
                    // itself as the second one.
                    if (b != null && b != s.body0)
                    {
                        s.body1 = b;
                        s.dynamicCollider1 = hitCollider;
                        s.dynamicPoint1 = hit;
                    }
                }
            }
            return;
        }

        var j = s.joint;
        // True only on the step of the release, so one stroke makes one joint at most.
        if (lastMainPointerDown)
        {
            s.SwapToNormalize();
            if (s.body0 != null)
            {
                var first = s.dynamicCollider0;
                // Without a second body the rope goes to the last collider crossed. If that is the
                // very collider the first body was taken by, there is nothing to tie and no joint
                // is made.
                var other = s.body1 == null ? s.collider1 : s.dynamicCollider1;
                if (first != null && other != null && first != other)
                {
                    j = s.body0.SceneObject.AddComponent<ConfigurableJoint>();
                    // Must be off, or the joint would work out its own connected anchor in place
                    // of the one set below.
                    j.autoConfigureConnectedAnchor = false;
                    j.connectedBody = s.body1;
                    j.anchor = s.body0.Transform.InverseTransformPoint(s.dynamicPoint0);
                    // With no connected body the anchor is a fixed world point; otherwise it is
                    // local to that body and moves with it.
                    j.connectedAnchor = s.body1 == null ? s.point1 : s.body1.Transform.InverseTransformPoint(s.dynamicPoint1);
                    // All axes stay free, so only the spring drives pull and the bodies can still
                    // swing and turn.
                    j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Free;
                    j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
                    var drive = new JointDrive(drawSpring, drawSpring * 0.01f, float.MaxValue, false);
                    j.zDrive = drive;
                    j.yDrive = drive;
                    j.xDrive = drive;
                    j.enableCollision = true;
                    s.joint = j;
                }
            }
            if (!mesh)
            {
                if (drawLine != null) drawLine.PositionCount = 0;
            }
            else if (j != null)
            {
                drawLine44?.ResetWidth();
            }
            else
            {
                drawLine44?.ClearPoints();
            }
        }
        if (j == null || s.body0 == null) return;
        var a = s.body0.Transform.TransformPoint(j.anchor);
        var bPoint = s.body1 == null ? j.connectedAnchor : s.body1.Transform.TransformPoint(j.connectedAnchor);
        var d = j.xDrive;
        // The spring grows faster the further apart the ends are, and stops growing when they
        // meet. At 0.5 apart and a step of 0.02 the factor is 1.04, so 10 becomes 10.4, then about
        // 10.8. The cap keeps this compound growth from running away.
        d.positionSpring = Math.Min((Vector3.Distance(a, bPoint) * deltaTime * 4 + 1) * d.positionSpring, maxDrawSpring);
        // Damping stays at a hundredth of the spring, as it was when the joint was made.
        d.positionDamper = d.positionSpring * 0.01f;
        j.zDrive = d;
        j.yDrive = d;
        j.xDrive = d;
        if (mesh && drawLine44 != null)
        {
            // The stroke's shape is replaced by a straight line between the two anchors, redrawn
            // each step as the bodies move.
            drawLine44.ClearPoints();
            drawLine44.AddPoint(a);
            drawLine44.AddPoint(bPoint);
        }
    }
}
