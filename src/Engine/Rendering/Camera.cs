using System.Numerics;

namespace Pucker.Engine;

public enum CameraClearFlags
{
    Skybox = 0,
    SolidColor = 1,
}

/// <summary>
/// A perspective camera looking along its object's +z with +y up, so +x is on the right of the image.
/// Screen points are pixels of the rendering resolution (<see cref="Screen.Width"/> × <see cref="Screen.Height"/>)
/// with the origin at the bottom left; the depth of a screen point is the distance along the camera's forward axis.
/// </summary>
public sealed class Camera : Component, IContentRules
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<Camera> active = new();
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());

    internal static List<Camera> active => state.Value.active;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;

    float aspectOverride;

    // The last lens that passed the checks. Code may write the public fields directly, bypassing the setters;
    // each use of the lens compares against these and puts a broken value back.
    float goodFov = 60f, goodNear = 0.3f, goodFar = 1000f;
    long rejected;

    /// <summary>The main camera: the first active camera on an object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var list = active;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].CompareTag("MainCamera")) return list[i];
            }
            return null;
        }
    }

    public static int ActiveCount => active.Count;

    /// <summary>Vertical, in degrees, between 0 and 180.</summary>
    public float FieldOfView
    {
        get
        {
            SettleLens();
            return fieldOfView;
        }
        set
        {
            SettleLens();
            if (FovRule(value) is { } rule) Guard.Rejected(value, Arg.FieldOfView, this, ref rejected, rule, fieldOfView);
            else fieldOfView = goodFov = value;
        }
    }

    /// <summary>Above 0 and nearer than the far clip distance.</summary>
    public float NearClipPlane
    {
        get
        {
            SettleLens();
            return nearClipPlane;
        }
        set
        {
            SettleLens();
            if (NearRule(value, farClipPlane) is { } rule) Guard.Rejected(value, Arg.NearClipPlane, this, ref rejected, rule, nearClipPlane);
            else nearClipPlane = goodNear = value;
        }
    }

    /// <summary>Finite and beyond the near clip distance.</summary>
    public float FarClipPlane
    {
        get
        {
            SettleLens();
            return farClipPlane;
        }
        set
        {
            SettleLens();
            if (FarRule(value, nearClipPlane) is { } rule) Guard.Rejected(value, Arg.FarClipPlane, this, ref rejected, rule, farClipPlane);
            else farClipPlane = goodFar = value;
        }
    }

    /// <summary>Width over height of the render target, unless set; 0 follows the target again.</summary>
    public float Aspect
    {
        get => aspectOverride > 0 ? aspectOverride : PixelWidth / (float)PixelHeight;
        set
        {
            if (value >= 0 && float.IsFinite(value)) aspectOverride = value;
            else Guard.Rejected(value, Arg.Aspect, this, ref rejected, float.IsFinite(value) ? "must be above 0, or 0 to follow the screen" : "", Aspect);
        }
    }

    // Each rule gives what the value must be, "" for one that is not finite, or null when it is fine.

    static string? FovRule(float fov) => !float.IsFinite(fov) ? "" : fov > 0 && fov < 180 ? null : "must be between 0 and 180 degrees";

    static string? NearRule(float near, float far) =>
        !float.IsFinite(near) ? "" : near <= 0 ? "must be above 0" : near < far ? null : "must be nearer than the far clip distance " + Guard.Text(far);

    static string? FarRule(float far, float near) =>
        !float.IsFinite(far) ? "" : far > near ? null : "must be beyond the near clip distance " + Guard.Text(near);

    /// <summary>Checks lens fields written directly; the good path is three comparisons.</summary>
    void SettleLens()
    {
        if (fieldOfView == goodFov && nearClipPlane == goodNear && farClipPlane == goodFar) return;
        if (FovRule(fieldOfView) is { } fovRule)
        {
            Guard.Rejected(fieldOfView, Arg.FieldOfView, this, ref rejected, fovRule, goodFov);
            fieldOfView = goodFov;
        }
        goodFov = fieldOfView;
        float near = nearClipPlane, far = farClipPlane;
        if (NearRule(near, far) == null && FarRule(far, near) == null)
        {
            goodNear = near;
            goodFar = far;
            return;
        }
        // Keep whichever of the two still fits the other's last good value.
        bool nearFits = NearRule(near, goodFar) == null;
        bool farFits = !nearFits && FarRule(far, goodNear) == null;
        if (!nearFits)
        {
            Guard.Rejected(near, Arg.NearClipPlane, this, ref rejected, NearRule(near, farFits ? far : goodFar) ?? "", goodNear);
            nearClipPlane = goodNear;
        }
        else goodNear = near;
        if (!farFits)
        {
            Guard.Rejected(far, Arg.FarClipPlane, this, ref rejected, FarRule(far, nearClipPlane) ?? "", goodFar);
            farClipPlane = goodFar;
        }
        else goodFar = far;
    }

    (string field, string fault)? IContentRules.BrokenRule()
    {
        if (FovRule(fieldOfView) is { } f) return (nameof(fieldOfView), Guard.Describe(Arg.FieldOfView, fieldOfView, f));
        if (NearRule(nearClipPlane, farClipPlane) is { } n) return (nameof(nearClipPlane), Guard.Describe(Arg.NearClipPlane, nearClipPlane, n));
        if (FarRule(farClipPlane, nearClipPlane) is { } r) return (nameof(farClipPlane), Guard.Describe(Arg.FarClipPlane, farClipPlane, r));
        return null;
    }

    public void ResetAspect() => aspectOverride = 0;

    public int PixelWidth => Math.Max(1, Screen.Width);

    public int PixelHeight => Math.Max(1, Screen.Height);

    public Vector3 Forward => Transform.Forward;

    public Vector3 Up => Transform.Up;

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention, scale ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range −1..1, w = depth), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            SettleLens();
            return Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);
        }
    }

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathEx.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>Pixel (origin bottom left) and depth along forward of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        SettleLens();
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float t = MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        float z = c.Z;
        if (MathF.Abs(z) < 1e-12f) z = 1e-12f;
        float nx = c.X / (z * t * Aspect);
        float ny = c.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, c.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>The world point at a pixel (origin bottom left) and a depth along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    /// <summary>The ray from the near plane through a pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        // Camera-space direction with z = 1; its point at depth d is dir × d.
        SettleLens();
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir * nearClipPlane, rot);
        return new Ray(origin, Vector3.Transform(dir, rot));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));

    Vector3 CameraSpaceDirection(float px, float py)
    {
        SettleLens();
        float t = MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        float nx = px / PixelWidth * 2f - 1f;
        float ny = py / PixelHeight * 2f - 1f;
        return new Vector3(nx * t * Aspect, ny * t, 1f);
    }

    protected internal override void OnEnable()
    {
        if (active.Contains(this)) return;
        int i = 0;
        while (i < active.Count && active[i].depth <= depth) i++;
        active.Insert(i, this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    internal static void SortByDepth()
    {
        var list = active;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > c.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }
}
