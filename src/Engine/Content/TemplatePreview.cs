using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// A template shown as a scene usually brings no camera or light (a prefab never does): add a camera that frames
/// what the template draws or collides with, and a sun, so a level maker sees it at once.
/// </summary>
public static class TemplatePreview
{
    /// <summary>Adds a camera and a light to the scene when none of its objects has a camera; returns whether it did.</summary>
    public static bool FrameIfNoCamera(Scene scene)
    {
        var roots = scene.GetRootObjects();
        bool any = false;
        var bounds = default(Bounds);
        foreach (var root in roots)
        {
            if (root.GetComponentsInChildren<Camera>(true).Length > 0) return false;
            foreach (var r in root.GetComponentsInChildren<Renderer>(true)) Add(ref bounds, ref any, r.Bounds);
            foreach (var c in root.GetComponentsInChildren<Collider>(true)) Add(ref bounds, ref any, c.Bounds);
        }
        if (!any) bounds = new Bounds(Vector3.Zero, Vector3.One);

        var cam = new SceneObject("Preview Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = FramingPosition(bounds, camera.FieldOfView, Screen.Width / (float)Math.Max(1, Screen.Height));
        camera.FarClipPlane = Math.Max(camera.FarClipPlane, (cam.Transform.Position - bounds.Center).Length() * 4);
        var sun = new SceneObject("Preview Light");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);
        sun.AddComponent<Light>();
        Log.Info("preview: no camera in " + scene.Name + "; framing " + bounds.Size.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>On the −z side of the box, far enough back that the whole box fits the view with a margin.</summary>
    public static Vector3 FramingPosition(Bounds b, float verticalFovDegrees, float aspect)
    {
        float tanHalf = MathF.Tan(verticalFovDegrees * 0.5f * MathF.PI / 180f);
        var e = b.Extents * 1.3f;
        float d = Math.Max(e.Y / tanHalf, e.X / (tanHalf * Math.Max(0.1f, aspect)));
        return b.Center - new Vector3(0, 0, d + b.Extents.Z);
    }

    static void Add(ref Bounds bounds, ref bool any, Bounds b)
    {
        if (!MathEx.IsFinite(b.Center) || !MathEx.IsFinite(b.Extents) || b.Extents == Vector3.Zero) return;
        if (!any) bounds = b;
        else bounds.Encapsulate(b);
        any = true;
    }
}
