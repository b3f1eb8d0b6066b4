using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Engine;

namespace Pucker.Editing;

// The mouse in the editor: a click picks, a drag moves the picked object on the play plane (one undo step when it is
// let go), the wheel turns it about z. The drag shows in the edit world as it goes; only the release edits the level.
public sealed partial class EditorMode
{
    string? pickedPath;
    EditPick? picked;
    bool dragging;
    bool dragMoved;
    float dragZ;
    Vector2 grab;
    Vector2 dragStart;
    Vector2 dragTarget;

    /// <summary>The picked object of the edit world and its node of the level, or none.</summary>
    public EditPick? Picked => picked;

    /// <summary>Picks an object (none clears the pick), as a click would; the panels' pick by reference comes here too.</summary>
    public void SetPick(EditPick? pick)
    {
        dragging = false;
        pickedPath = pick?.NodePath;
        if (ReferenceEquals(pick, picked)) return;
        picked = pick;
        Inspect(pick);
    }

    void Pointer()
    {
        if (Session == null || main?.mainCamera is not { } camera) return;
        var p = Input.Primary;
        if (p.pressedThisFrame && !EventSystem.IsPointerOverUI(0)) Press(camera.ScreenPointToRay(p.position));
        else if (dragging && p.down) DragTo(camera.ScreenPointToRay(p.position));
        if (dragging && !p.down) Release();
        float wheel = Input.WheelDelta;
        if (wheel != 0 && !dragging && picked != null) Turn(wheel);
    }

    void Press(Ray ray)
    {
        var pick = Session!.Pick(ray);
        // The level's root and its backdrop are not things to carry about: a click on them lets go of the pick.
        if (pick != null && (pick.NodeObject == Session.World || pick.NodeObject.GetComponent<Theme>() != null)) pick = null;
        SetPick(pick);
        if (pick == null) return;
        var at = pick.NodeObject.Transform.Position;
        dragZ = at.Z;
        if (PlanePoint(ray, dragZ) is not { } hit) return;
        grab = hit;
        dragStart = dragTarget = new Vector2(at.X, at.Y);
        dragging = true;
        dragMoved = false;
    }

    void DragTo(Ray ray)
    {
        if (picked == null || PlanePoint(ray, dragZ) is not { } hit) return;
        var target = dragStart + (hit - grab);
        target = Shift ? Snap(target, Grid) : Snap(target, Fine);
        if (target == dragTarget) return;
        dragTarget = target;
        dragMoved = true;
        // Shown at once in the edit world; the level itself changes when the drag ends.
        picked.NodeObject.Transform.Position = new Vector3(target, dragZ);
    }

    void Release()
    {
        dragging = false;
        if (!dragMoved || picked == null) return;
        var r = Session!.Move(picked.Node, dragTarget);
        Said(r, "moved " + picked.NodeObject.Name);
        // A refused move leaves the shown one behind: the edit world is built again as the level is.
        if (!r.Ok) Session.Rebuild();
    }

    void Turn(float notches)
    {
        var node = picked!.Node;
        float degrees = notches * WheelDegrees;
        if (Shift)
        {
            // To the next whole step of the snap, either way.
            float now = TurnOf(node, picked.NodeObject);
            float k = now / SnapDegrees;
            float next = notches > 0 ? (MathF.Floor(k + 1e-3f) + 1) * SnapDegrees : (MathF.Ceiling(k - 1e-3f) - 1) * SnapDegrees;
            degrees = next - now;
        }
        Said(Session!.Rotate(node, degrees), "turned " + picked.NodeObject.Name);
    }

    // The node's turn about z in degrees: as written when it is written in Euler degrees.
    static float TurnOf(JsonObject node, SceneObject o)
    {
        if (node["rotation"] is JsonArray { Count: 3 } e) return e[2]!.GetValue<float>();
        var q = o.Transform.LocalRotation;
        return 2 * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    static Vector2 Snap(Vector2 v, float step) => new(MathF.Round(v.X / step) * step, MathF.Round(v.Y / step) * step);

    /// <summary>Where a ray meets the plane z = depth, or none when it runs along it or away from it.</summary>
    public static Vector2? PlanePoint(Ray ray, float depth)
    {
        var d = ray.Direction;
        if (MathF.Abs(d.Z) < 1e-6f) return null;
        float t = (depth - ray.origin.Z) / d.Z;
        if (t < 0) return null;
        var p = ray.origin + d * t;
        return new Vector2(p.X, p.Y);
    }

    // After the edit world was built again (an edit, undo, a panel's change), the pick follows its node by path.
    void RePick()
    {
        if (pickedPath == null || Session == null)
        {
            if (picked != null) SetPick(null);
            return;
        }
        if (Session.ObjectAt(pickedPath) is not { } o || EditJson.At(Session.Root, pickedPath) is not { } node)
        {
            SetPick(null);
            return;
        }
        picked = new EditPick(o, o, node, pickedPath, 0);
        Inspect(picked);
    }
}
