using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

public sealed partial class Level
{
    /// <summary>
    /// A cast can store at most 64 hits. Each new cast overwrites the buffer, so its hits must be
    /// read before the next one.
    /// </summary>
    static readonly RaycastHit[] hitBuffer = new RaycastHit[64];

    /// <summary>Brings the pointer records up to date: every tracked pointer with multi-touch on, else the main pointer only.</summary>
    void UpdatePointings(FullScreenInputHandler inputHandler)
    {
        foreach (var r in pointings.Values)
        {
            r.justUp = false;
            r.justDown = false;
            var p = Find(inputHandler, r.pointerId);
            if (p != null)
            {
                bool down = IsDownHere(p);
                if (r.down && !down) r.justUp = true;
                if (!r.down && down) r.justDown = true;
                r.down = down;
                r.screenPosition = p.ScreenPosition;
            }
            else if (r.down)
            {
                r.down = false;
                r.justUp = true;
            }
        }
        if (multiTouchEnabled)
        {
            foreach (var p in inputHandler.GetPointers()) AddRecordIfNew(p);
        }
        else
        {
            AddRecordIfNew(inputHandler.MainPointer);
        }
    }

    IPointer? Find(FullScreenInputHandler inputHandler, int id)
    {
        if (multiTouchEnabled) return inputHandler.GetPointer(id);
        var main = inputHandler.MainPointer;
        return main.Id == id ? main : null;
    }

    void AddRecordIfNew(IPointer p)
    {
        if (pointings.ContainsKey(p.Id)) return;
        pointings.Add(p.Id, new Pointing
        {
            pointerId = p.Id,
            screenPosition = p.ScreenPosition,
            justDown = IsDownHere(p),
            justUp = false,
            down = IsDownHere(p),
        });
    }

    void UpdateDrag(Camera camera, float deltaTime, Transform? dragLine)
    {
        bool posed = false;
        foreach (var r in pointings.Values)
        {
            if (!r.down)
            {
                r.body = null;
                continue;
            }
            var ray = camera.ScreenPointToRay(r.screenPosition);
            if (r.body == null)
            {
                var b = FindTargetBody(out var hit, ray, camera);
                if (b != null)
                {
                    r.body = b;
                    r.pid = new PidController3(dragLineSettings.pid);
                    r.localOffset = b.Transform.InverseTransformPoint(hit);
                    StartReach(r, b, b.Transform.TransformPoint(r.localOffset));
                    TryFireDescendantsBeginDragHandler(b);
                }
            }
            var body = r.body;
            if (body == null) continue;
            var c = camera.Transform.Position;
            var grab = body.Transform.TransformPoint(r.localOffset);
            float t = (0 - c.Z) / ray.Direction.Z;
            var finger = c + ray.Direction * t;
            var goal = ReachGoal(r, finger, deltaTime);
            var force = r.pid!.Update(grab, goal, deltaTime);
            body.AddForceAtPosition(force * body.Mass, grab);
            if (dragLine != null && dragLineSettings.width > 0)
            {
                // The bar runs to the finger: held back by the reach, it stretches.
                PoseDragLine(dragLine, camera, grab, finger);
                posed = true;
            }
        }
        // The bar belongs to a held finger: it goes when the last finger lets go.
        if (!posed && dragLine != null && dragLineSettings.width > 0 && dragLine.SceneObject.ActiveSelf) dragLine.SceneObject.SetActive(false);
    }

    void PoseDragLine(Transform dragLine, Camera camera, Vector3 grab, Vector3 goal)
    {
        var d = grab - goal;
        var mid = (goal + grab) * 0.5f;
        float w = dragLineSettings.width;
        if (dragLineSettings.widthIsScreenRelative)
        {
            float z = camera.Transform.InverseTransformPoint(mid).Z;
            w = dragLineSettings.width * camera.Aspect * z * MathF.Tan(0.5f * camera.FieldOfView * MathEx.Deg2Rad) * 2;
        }
        if (!dragLine.SceneObject.ActiveSelf) dragLine.SceneObject.SetActive(true);
        float length = d.Length();
        dragLine.Position = mid;
        dragLine.LocalScale = new Vector3(w, w, length * 0.5f);
        FadeDragLine(dragLine, length);
        if (d.LengthSquared() > 1e-12f) dragLine.Rotation = MathEx.LookRotation(d, Vector3.UnitZ);
    }

    /// <summary>Below this length (metres) the bar fades out: a finger right on its body needs no bar.</summary>
    public const float dragLineFadeLength = 0.35f;

    DragBarShape? dragBar;

    void FadeDragLine(Transform dragLine, float length)
    {
        dragBar ??= dragLine.SceneObject.GetComponentInChildren<DragBarShape>(true);
        dragBar?.Fade(Math.Clamp(length / dragLineFadeLength, 0f, 1f));
    }

    /// <summary>The nearest non-kinematic body under the pointer: a thin ray first, then sphere casts of growing radius.</summary>
    RigidBody? FindTargetBody(out Vector3 hitPoint, Ray ray, Camera camera)
    {
        hitPoint = Vector3.Zero;
        int n = Math.Max(1, dragLineSettings.sphereCastCount);
        for (int i = 0; i < n; i++)
        {
            int count = CastUnderPointer(ray, camera, i, float.PositiveInfinity);
            float best = float.MaxValue;
            RigidBody? result = null;
            for (int h = 0; h < count; h++)
            {
                var hit = hitBuffer[h];
                var body = hit.Rigidbody;
                // Hits at distance zero are rejected along with bodiless and kinematic ones. The
                // hits are not assumed to be sorted, so the nearest is searched for.
                if (body == null || body.IsKinematic || !(hit.distance > 0 && hit.distance < best)) continue;
                if (body.SceneObject.GetComponent<PhysicCameraController>() != null) continue;
                best = hit.distance;
                hitPoint = hit.point;
                result = body;
            }
            // The buffer is shared by every level; hits left in it would keep a destroyed level, or an ended host, alive.
            Array.Clear(hitBuffer, 0, count);
            // The first radius that finds a body wins, so a precise hit beats a nearer body that
            // only a wider cast would touch.
            if (result != null) return result;
        }
        return null;
    }

    /// <summary>
    /// Cast i of the picking sequence into the hit buffer: radius R × i / (n − 1) (R for a single cast; a ray when 0),
    /// started just past its radius along the ray, as far as the plane z = stopAtZ (none when infinite). Returns the number of hits.
    /// </summary>
    int CastUnderPointer(Ray ray, Camera camera, int i, float stopAtZ)
    {
        var s = dragLineSettings;
        float radiusMax = s.sphereCastRadius;
        if (s.sphereCastRadiusIsScreenRelative)
        {
            radiusMax = camera.Transform.Position.Z * -2f * MathF.Tan(0.5f * camera.FieldOfView * MathEx.Deg2Rad) * s.sphereCastRadius;
        }
        int n = Math.Max(1, s.sphereCastCount);
        float radius = s.sphereCastCount >= 2 ? radiusMax * (i / (float)(n - 1)) : radiusMax;
        var start = ray.origin + ray.Direction * (radius + 0.01f);
        float maxDistance = float.PositiveInfinity;
        if (stopAtZ < float.PositiveInfinity)
        {
            maxDistance = (stopAtZ - start.Z) / ray.Direction.Z;
            if (!(maxDistance > 0)) return 0;
        }
        return radius <= 0
            ? Physics.RaycastNonAlloc(start, ray.Direction, hitBuffer, maxDistance)
            : Physics.SphereCastNonAlloc(start, radius, ray.Direction, hitBuffer, maxDistance);
    }

    void TryFireDescendantsBeginDragHandler(RigidBody target)
    {
        if (descendantsBeginDragHandlers.Length == 0) return;
        // Only a handler that owns the grabbed body and is also in this level's list gets fired.
        var h = Main.GetOwner<DescendantsBeginDragHandler>(target.Transform);
        if (h == null) return;
        foreach (var d in descendantsBeginDragHandlers)
        {
            if (d == h) d.Fire();
        }
    }
}
