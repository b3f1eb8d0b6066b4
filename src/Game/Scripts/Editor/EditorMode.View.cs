using System.Numerics;
using Pucker.Engine;

namespace Pucker.Editing;

// What the window shows while editing: the edit world (built in no scene, so drawn through the renderer's detached
// trees), a bright box around the picked object, the theme's sky, fog and sun, and the camera framed on the level as
// the game frames a level at its start.
public sealed partial class EditorMode
{
    SceneObject? shown;
    LineRenderer? outline;
    readonly List<Vector3> framePoints = new();
    RenderSettings? lookSaved;
    RenderSettings? lookSettings;
    (Light light, Color color, float intensity, float shadowStrength, Quaternion rotation)? sunSaved;

    /// <summary>The edit world on screen (none while the edited level plays).</summary>
    public SceneObject? ShownWorld => shown;

    /// <summary>The box drawn around the picked object.</summary>
    public LineRenderer? Outline => outline;

    // Keeps the screen on the session's current edit world: every edit builds a new one.
    void SyncView()
    {
        if (Session == null) return;
        var world = Playing ? null : Session.World;
        if (world != shown)
        {
            ShowWorld(world);
            if (world != null)
            {
                RePick();
                unsaved = Session.FileText() != savedText;
            }
        }
        UpdateOutline();
    }

    void ShowWorld(SceneObject? world)
    {
        if (shown != null) Renderer.ShowDetached(shown, false);
        shown = world;
        if (world == null)
        {
            UpdateOutline();
            return;
        }
        // What a collider's look would make of itself when the object wakes; nothing wakes in the edit world.
        foreach (var v in world.GetComponentsInChildren<ColliderVisual>(true)) v.Refresh();
        Renderer.ShowDetached(world, true);
    }

    void UpdateOutline()
    {
        bool show = shown != null && picked != null && !picked.NodeObject.IsDestroyed;
        if (!show)
        {
            if (outline != null && outline.SceneObject.ActiveSelf) outline.SceneObject.SetActive(false);
            return;
        }
        if (outline == null || outline.IsDestroyed)
        {
            var o = new SceneObject("Editor outline");
            SceneObject.DontDestroyOnLoad(o);
            outline = o.AddComponent<LineRenderer>();
            outline.Width = 0.035f;
            outline.Color = new Color(1f, 0.85f, 0.1f, 1f);
            outline.castShadows = false;
            outline.receiveShadows = false;
            outline.sortingOrder = 100;
        }
        if (!outline.SceneObject.ActiveSelf) outline.SceneObject.SetActive(true);
        if (BoundsOf(picked!.NodeObject) is not var (min, max)) return;
        // A frame on the near face, a little out from the object so that it reads against it.
        const float pad = 0.05f;
        float z = min.Z - pad;
        Span<Vector3> box =
        [
            new(min.X - pad, min.Y - pad, z), new(max.X + pad, min.Y - pad, z), new(max.X + pad, max.Y + pad, z),
            new(min.X - pad, max.Y + pad, z), new(min.X - pad, min.Y - pad, z),
        ];
        outline.SetPositions(box);
    }

    /// <summary>The world box around what an object and its children draw (or, drawing nothing, their colliders).</summary>
    public static (Vector3 min, Vector3 max)? BoundsOf(SceneObject o)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var r in o.GetComponentsInChildren<Renderer>(false))
        {
            var b = r.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any)
        {
            foreach (var c in o.GetComponentsInChildren<Collider>(false))
            {
                var b = c.Bounds;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
                any = true;
            }
        }
        return any ? (min, max) : null;
    }

    /// <summary>The camera frames the edit world as the game frames the level at its start: the same points, settings and rig.</summary>
    void FrameCamera()
    {
        if (main == null || Session?.World.GetComponent<Level>() is not { } level) return;
        var settings = level.CameraSettings ?? main.LevelTable?.CameraSettings ?? main.settings.defaultCameraSettings;
        float farClip = settings.farClip > 0 ? settings.farClip : main.settings.defaultCameraSettings.farClip;
        if (main.mainCamera != null && farClip > 0)
        {
            main.mainCamera.FarClipPlane = farClip;
            main.mainCamera.NearClipPlane = farClip / 10000f;
        }
        // A level that was sliding in when the editor took over stands still.
        main.ViewSlide?.Stop();
        FramePoints(Session.World, settings.considerColliderSize, framePoints);
        main.CameraDirector.StartLevel(settings, level, framePoints, false, 0);
        WidenForPanels();
    }

    // A landscape window frames the level by its height, right up to the toolbar, with the panels over its sides: the
    // editor's lens is wider, so the whole level stands between them. Play and leaving give the game its own lens back.
    const float PanelsLensWidening = 1.6f;
    float? lensSaved;

    void WidenForPanels()
    {
        if (main?.mainCamera is not { } camera || Screen.Width <= Screen.Height) return;
        lensSaved ??= camera.FieldOfView;
        camera.FieldOfView = Math.Min(lensSaved.Value * PanelsLensWidening, 100f);
    }

    void RestoreLens()
    {
        if (lensSaved is float fov && main?.mainCamera is { IsDestroyed: false } camera) camera.FieldOfView = fov;
        lensSaved = null;
    }

    /// <summary>What the game's framing takes of a level: each body (its collider's extremes, or its centre of mass) and the points it asks to include.</summary>
    public static void FramePoints(SceneObject world, bool considerColliderSize, List<Vector3> points)
    {
        points.Clear();
        foreach (var body in world.GetComponentsInChildren<RigidBody>(true))
        {
            var o = body.SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<ViewExcluded>() != null) continue;
            Level.AddFramePoints(body, considerColliderSize, points);
        }
        foreach (var v in world.GetComponentsInChildren<ViewIncluded>(true))
        {
            if (v.SceneObject.ActiveInHierarchy) points.Add(v.Transform.Position);
        }
    }

    // The theme's look, as its component gives it to a level in play; what was there comes back when the editor closes.
    void ApplyLook()
    {
        if (Session?.World is not { } world || world.GetComponentInChildren<Theme>(true) is not { } theme) return;
        var settings = SceneManager.ActiveScene.RenderSettings;
        if (lookSaved == null)
        {
            lookSettings = settings;
            lookSaved = settings.Copy();
        }
        var level = world.GetComponent<Level>();
        settings.skybox = (Asset?)level?.SkyboxOverride ?? theme.Sky;
        settings.ambientLight = theme.ambientLight;
        float density = level != null && level.FogDensity > 0 ? level.FogDensity : theme.fogDensity;
        settings.fog = density > 0;
        settings.fogDensity = density;
        settings.fogColor = level != null && level.FogDensity > 0 ? level.FogColor : theme.fogColor;
        if (Light.Main is { } sun)
        {
            sunSaved ??= (sun, sun.color, sun.intensity, sun.shadowStrength, sun.Transform.Rotation);
            sun.color = theme.sunColor;
            sun.intensity = theme.sunIntensity;
            sun.shadowStrength = theme.shadowStrength;
            sun.Transform.Rotation = MathEx.Euler(theme.sunRotation);
        }
    }

    void RestoreLook()
    {
        if (lookSettings != null && lookSaved != null)
        {
            lookSettings.skybox = lookSaved.skybox;
            lookSettings.ambientLight = lookSaved.ambientLight;
            lookSettings.fog = lookSaved.fog;
            lookSettings.fogDensity = lookSaved.fogDensity;
            lookSettings.fogColor = lookSaved.fogColor;
        }
        lookSettings = lookSaved = null;
        if (sunSaved is var (light, color, intensity, strength, rotation) && !light.IsDestroyed)
        {
            light.color = color;
            light.intensity = intensity;
            light.shadowStrength = strength;
            light.Transform.Rotation = rotation;
        }
        sunSaved = null;
    }
}
