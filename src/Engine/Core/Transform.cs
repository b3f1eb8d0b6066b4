/*
 * Keeps an object's local position, rotation and scale as the stored truth and derives its world
 * matrix and rotation from them on demand. World setters convert their value into the parent's
 * space and hand it to the local setters, which turn away non-finite input through Guard and keep
 * the old value. A change runs down the tree through MarkDirty, and the next world read runs up
 * through Refresh, recomputing just what is stale. SetParent changes both ends of a parent link
 * and then lets the owning SceneObject update scene and activation.
 */
using System.Numerics;

namespace Pucker.Engine;

public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>Position, rotation and scale of an object, relative to its parent. Forward is +z, up +y, right +x.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    /// <summary>
    /// Mirrors the children's parent fields: whoever changes one side must change the other, and
    /// the order here is the sibling order.
    /// </summary>
    internal readonly List<Transform> children = new();
    /// <summary>
    /// A cache together with worldRotation; both are valid just while dirty is false, so read them
    /// after Refresh.
    /// </summary>
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;
    int version;
    /// <summary>
    /// Shared by all the guarded setters and methods of this transform, which pass it to Guard by
    /// reference.
    /// </summary>
    long rejected;

    /// <summary>Grows whenever this transform's world pose may have changed (its own or an ancestor's change).</summary>
    public int Version => version;

    public Transform? Parent
    {
        get => parent;
        // Assigning the property keeps the world pose; call SetParent with false to keep the local
        // values instead.
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.LocalPosition, this, ref rejected, localPosition);
                // Leaves before MarkDirty, so a refused value changes neither the pose nor
                // Version.
                return;
            }
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.LocalRotation, this, ref rejected, localRotation);
                return;
            }
            localRotation = Guard.Unit(value, Arg.LocalRotation, this, ref rejected);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Scale, this, ref rejected, localScale);
                return;
            }
            // Zero is accepted, but it leaves the world matrix without an inverse; see
            // WorldToLocal for what follows.
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Derived from the quaternion, since the angles are not stored; reading may give different
        // numbers than were written for the same rotation.
        get => MathEx.ToEuler(localRotation);
        set
        {
            if (MathEx.IsFinite(value)) LocalRotation = MathEx.Euler(value);
            else Guard.Rejected(value, Arg.LocalEulerAngles, this, ref rejected, LocalEulerAngles);
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Position, this, ref rejected, Position);
                return;
            }
            // Example: under an unrotated parent at x = 10 with scale 2, setting world x = 14
            // stores local x = (14 - 10) / 2 = 2.
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            if (!MathEx.IsFinite(value))
            {
                Guard.Rejected(value, Arg.Rotation, this, ref rejected, Rotation);
                return;
            }
            // The local setter normalises; this one only keeps the product below in range.
            value = Guard.Usable(value, Arg.Rotation, this, ref rejected);
            // Undoes the product in Refresh, where world rotation is parent times local; the
            // inverse must therefore stand on the left.
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set
        {
            if (MathEx.IsFinite(value)) Rotation = MathEx.Euler(value);
            else Guard.Rejected(value, Arg.EulerAngles, this, ref rejected, EulerAngles);
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies axis by axis and ignores rotation, so scales 2 and 3 give 6, but under
            // rotated ancestors with uneven scale the result is an approximation.
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (MathEx.IsFinite(value)) Rotation = MathEx.LookRotation(value);
            else Guard.Rejected(value, Arg.Forward, this, ref rejected, Forward);
        }
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set
        {
            // Builds the rotation from the world axis alone, not from the current one, so any
            // earlier turn about the up axis is replaced. Right works the same way.
            if (MathEx.IsFinite(value)) Rotation = MathEx.FromToRotation(Vector3.UnitY, value);
            else Guard.Rejected(value, Arg.Up, this, ref rejected, Up);
        }
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set
        {
            if (MathEx.IsFinite(value)) Rotation = MathEx.FromToRotation(Vector3.UnitX, value);
            else Guard.Rejected(value, Arg.Right, this, ref rejected, Right);
        }
    }

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, LocalToWorld)</c> gives the world point.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// <summary>
    /// Inverted anew at each read, so keep the result when converting many points. With no inverse,
    /// as under a zero scale, identity is returned and points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Each part is checked on its own: a refused one keeps its old value while the other is set.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly rather than through the setters, so the subtree is marked
        // once instead of twice.
        if (MathEx.IsFinite(position)) localPosition = position;
        else Guard.Rejected(position, Arg.LocalPosition, this, ref rejected, localPosition);
        if (MathEx.IsFinite(rotation)) localRotation = Guard.Unit(rotation, Arg.LocalRotation, this, ref rejected);
        else Guard.Rejected(rotation, Arg.LocalRotation, this, ref rejected, localRotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    /// <summary>
    /// Applies rotation alone, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds the translation too.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        if (!Guard.Finite(delta, Arg.Translation, this, ref rejected)) return;
        // The delta is turned but not scaled: on an object with scale 2, moving by 1 along its own
        // x covers 1 world unit.
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        if (!Guard.Finite(eulerDegrees, Arg.Turn, this, ref rejected)) return;
        var q = MathEx.Euler(eulerDegrees);
        // A factor on the right turns about the object's own axes, one on the left about the
        // world's; swapping them swaps the two modes.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (!Guard.Finite(axis, Arg.TurnAxis, this, ref rejected) || !Guard.Finite(degrees, Arg.Turn, this, ref rejected)) return;
        var n = MathEx.Normalized(axis);
        // A zero axis gives no direction to turn about, so the call does nothing; the rotation
        // built below needs a unit axis.
        if (n == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(n, degrees * MathEx.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        if (!Guard.Finite(worldPoint, Arg.LookTarget, this, ref rejected) || !Guard.Finite(worldUp, Arg.LookUp, this, ref rejected)) return;
        var d = worldPoint - Position;
        // The limit is on squared length, so a target within about 0.000001 units leaves the
        // rotation as it was instead of deriving one from a meaningless direction.
        if (d.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(d, worldUp);
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; SetParent relies on that to
        // refuse parenting an object to itself.
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int SiblingIndex
    {
        get
        {
            if (parent != null) return parent.children.IndexOf(this);
            var scene = OwnerOrNull?.SceneOrNull;
            // Roots have no parent list, so their place comes from the scene's root list; a
            // parentless template answers 0.
            return scene == null ? 0 : scene.roots.IndexOf(SceneObject);
        }
    }

    public void SetSiblingIndex(int index)
    {
        // Just children are reordered; for a root the call does nothing.
        if (parent == null) return;
        parent.children.Remove(this);
        // The count is taken after the removal. Moving A to index 2 in A, B, C leaves B, C with
        // count 2, and inserting there gives B, C, A. The clamp also lets SetAsLastSibling pass
        // int.MaxValue.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                // Takes the first child of that name and never backtracks: if two children are
                // called "A" and just the second has a "B", the path "A/B" gives null. Active
                // flags are not considered.
                if (c.OwnerOrNull?.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Reparents; with worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // A loop in the parent links would keep Root and IsChildOf from ending and make MarkDirty
        // recurse without limit.
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error("cannot parent " + Name + " under its own descendant " + newParent.Name);
            return;
        }
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 lossy = default;
        if (worldPositionStays)
        {
            // The world pose must be read before the links change, because it is computed through
            // the old parent.
            pos = Position;
            rot = Rotation;
            lossy = LossyScale;
        }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 6 under a parent of 2 becomes a
            // local 3.
            localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
            localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            MarkDirty();
            localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
        }
        // Needed in both modes: when the local values are kept, the new parent still changes the
        // world pose of the whole subtree.
        MarkDirty();
        // Comes last, so that code run from the scene and activation updates sees finished links
        // and the final pose.
        OwnerOrNull?.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out; the value is kept as it is, so
    /// Div(6, 0) gives 6 and no infinity or NaN enters localScale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void MarkDirty()
    {
        dirty = true;
        version++;
        // Descends even if the children are already dirty. Stopping early would still give correct
        // poses, but the descendants' Version would miss changes made between two reads.
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // With row vectors the leftmost factor acts first: scale, rotate, then translate. At scale
        // 2 and position 5, local 1 maps to 1 * 2 + 5 = 7; translating first would give 12.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's properties refreshes it first, so the recursion climbs until it
            // meets a clean ancestor or the root.
            world = local * parent.LocalToWorld;
            // Quaternions compose in the opposite order to the row-vector matrices, hence parent
            // first. Normalizing keeps rounding errors from growing down a deep chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }

    /// <summary>Parents without keeping the world pose and without activation work (the caller does that).</summary>
    internal void AttachRaw(Transform newParent)
    {
        // Local values stay as they are and now count relative to newParent. The owner is not
        // notified and no loop check is made, so the caller must pass a parent outside this
        // subtree and see to scene roots itself.
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        // Copies the stored values without passing them through Guard and marks the subtree once;
        // parent and children stay as they are.
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}
