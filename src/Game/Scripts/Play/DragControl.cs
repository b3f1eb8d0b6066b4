using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

// How far a finger reaches. A held body is pulled towards the point under the finger, but that pull point may rise
// only so far that the character's top (its head) comes no higher than so high above the floor it stood on when it
// was taken, and it follows the finger at a finger's pace: a character can be lifted onto a step or over a low wall
// and carried along, not flown over a wall as tall as itself or flung up with a flick. The pull itself is the drag's
// own spring, unchanged.
/// <summary>
/// The drag control: a finger takes the body under it and pulls it on a spring towards the point under the finger on
/// the play plane, within the finger's reach; the drag bar shows the pull.
/// </summary>
public sealed class DragControl(Level level, ControlPointers pointers)
{
    /// <summary>Below this length (metres) the bar fades out: a finger right on its body needs no bar.</summary>
    public const float dragLineFadeLength = 0.35f;

    Main.DragLineSettings settings = new();
    DescendantsBeginDragHandler[] descendantsBeginDragHandlers = [];
    DragBarShape? dragBar;

    // For each body, how far below its character's top (the head) it stood when the level began.
    readonly Dictionary<RigidBody, float> standingDrop = new();

    public Main.DragLineSettings Settings
    {
        get => settings;
        set => settings = value;
    }

    /// <summary>Notes how each body stands under its character's top, while the level stands as it was made.</summary>
    public void StartReachWatch(RigidBody[] bodies)
    {
        standingDrop.Clear();
        var roots = new RigidBody[bodies.Length];
        var tops = new Dictionary<RigidBody, float>();
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b == null) continue;
            var root = roots[i] = level.CharacterRoot(b);
            float y = b.WorldCenterOfMass.Y;
            if (!tops.TryGetValue(root, out float top) || y > top) tops[root] = y;
        }
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            if (b != null) standingDrop[b] = tops[roots[i]] - b.WorldCenterOfMass.Y;
        }
    }

    public void FindDragHandlers() => descendantsBeginDragHandlers = level.GetComponentsInChildren<DescendantsBeginDragHandler>(false);

    public void Step(PlayContext c)
    {
        var camera = c.camera;
        var dragLine = c.dragLine;
        float deltaTime = c.deltaTime;
        bool posed = false;
        foreach (var r in pointers.All.Values)
        {
            if (!r.down)
            {
                r.body = null;
                continue;
            }
            var ray = camera.ScreenPointToRay(r.screenPosition);
            if (r.body == null)
            {
                var b = Picking.FindTargetBody(settings, out var hit, ray, camera);
                if (b != null)
                {
                    r.body = b;
                    r.pid = new PidController3(settings.pid);
                    r.localOffset = b.Transform.InverseTransformPoint(hit);
                    StartReach(r, b, b.Transform.TransformPoint(r.localOffset));
                    TryFireDescendantsBeginDragHandler(b);
                }
            }
            var body = r.body;
            if (body == null) continue;
            var cam = camera.Transform.Position;
            var grab = body.Transform.TransformPoint(r.localOffset);
            float t = (0 - cam.Z) / ray.Direction.Z;
            var finger = cam + ray.Direction * t;
            var goal = ReachGoal(r, finger, deltaTime);
            var force = r.pid!.Update(grab, goal, deltaTime);
            body.AddForceAtPosition(force * body.Mass, grab);
            if (dragLine != null && settings.width > 0)
            {
                // The bar runs to the finger: held back by the reach, it stretches.
                PoseDragLine(dragLine, camera, grab, finger);
                posed = true;
            }
        }
        // The bar belongs to a held finger: it goes when the last finger lets go.
        if (!posed && dragLine != null && settings.width > 0 && dragLine.SceneObject.ActiveSelf) dragLine.SceneObject.SetActive(false);
    }

    void PoseDragLine(Transform dragLine, Camera camera, Vector3 grab, Vector3 goal)
    {
        var d = grab - goal;
        var mid = (goal + grab) * 0.5f;
        float w = settings.width;
        if (settings.widthIsScreenRelative)
        {
            float z = camera.Transform.InverseTransformPoint(mid).Z;
            w = settings.width * camera.Aspect * z * MathF.Tan(0.5f * camera.FieldOfView * MathEx.Deg2Rad) * 2;
        }
        if (!dragLine.SceneObject.ActiveSelf) dragLine.SceneObject.SetActive(true);
        float length = d.Length();
        dragLine.Position = mid;
        dragLine.LocalScale = new Vector3(w, w, length * 0.5f);
        FadeDragLine(dragLine, length);
        if (d.LengthSquared() > 1e-12f) dragLine.Rotation = MathEx.LookRotation(d, Vector3.UnitZ);
    }

    void FadeDragLine(Transform dragLine, float length)
    {
        dragBar ??= dragLine.SceneObject.GetComponentInChildren<DragBarShape>(true);
        dragBar?.Fade(Math.Clamp(length / dragLineFadeLength, 0f, 1f));
    }

    void TryFireDescendantsBeginDragHandler(RigidBody target)
    {
        if (descendantsBeginDragHandlers.Length == 0) return;
        var h = Picking.GetOwner<DescendantsBeginDragHandler>(target.Transform);
        if (h == null) return;
        foreach (var d in descendantsBeginDragHandlers)
        {
            if (d == h) d.Fire();
        }
    }

    void StartReach(Pointing r, RigidBody body, Vector3 grab)
    {
        r.pullPoint = grab;
        float lift = settings.liftHeight;
        if (lift <= 0)
        {
            r.pullCeiling = float.PositiveInfinity;
            return;
        }
        // The reach is the character's, wherever it is held: taken by the hips it rises no higher than by the head.
        // Over nothing (a body taken in mid-fall over the void) it can be moved, not raised.
        // The held body rises as far as the character's top may: held by its top (the head) the pull point may reach the
        // lift height itself, held lower (the hips) by as much less as that body stands below the top when the
        // character stands, whatever its pose now.
        standingDrop.TryGetValue(body, out float below);
        r.pullCeiling = level.FloorUnder(body) is float floor ? MathF.Max(floor + lift - below, grab.Y) : grab.Y;
    }

    /// <summary>Moves the pull point towards the finger within the reach and the pace of a finger; returns it.</summary>
    Vector3 ReachGoal(Pointing r, Vector3 finger, float deltaTime)
    {
        var s = settings;
        var target = finger;
        if (target.Y > r.pullCeiling) target.Y = r.pullCeiling;
        if (s.maxPullSpeed <= 0)
        {
            r.pullPoint = target;
            return target;
        }
        var d = target - r.pullPoint;
        float len = d.Length();
        float step = s.maxPullSpeed * deltaTime;
        var next = len > step ? r.pullPoint + d * (step / len) : target;
        float rise = next.Y - r.pullPoint.Y;
        float maxRise = (s.maxLiftSpeed > 0 ? s.maxLiftSpeed : s.maxPullSpeed) * deltaTime;
        if (rise > maxRise) next.Y = r.pullPoint.Y + maxRise;
        r.pullPoint = next;
        return next;
    }
}
