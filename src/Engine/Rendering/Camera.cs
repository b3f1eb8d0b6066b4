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
public sealed class Camera : Component
{
    internal static readonly List<Camera> active = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;

    float aspectOverride;

    /// <summary>The main camera: the first active camera on an object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < active.Count; i++)
            {
                if (active[i].CompareTag("MainCamera")) return active[i];
            }
            return null;
        }
    }

    public static int ActiveCount => active.Count;

    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value;
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    /// <summary>Width over height of the render target, unless set.</summary>
    public float Aspect
    {
        get => aspectOverride > 0 ? aspectOverride : PixelWidth / (float)PixelHeight;
        set => aspectOverride = value;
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
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, nearClipPlane, farClipPlane);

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
        var dir = CameraSpaceDirection(screen.X, screen.Y);
        var rot = Transform.Rotation;
        var origin = Transform.Position + Vector3.Transform(dir * nearClipPlane, rot);
        return new Ray(origin, Vector3.Transform(dir, rot));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));

    Vector3 CameraSpaceDirection(float px, float py)
    {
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
        for (int i = 1; i < active.Count; i++)
        {
            var c = active[i];
            int j = i - 1;
            while (j >= 0 && active[j].depth > c.depth)
            {
                active[j + 1] = active[j];
                j--;
            }
            active[j + 1] = c;
        }
    }
}
