using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// The look a group of levels shares: sky, fog, sun and ambient light. Nested once in a level, it hands the sky and
/// fog to the level (Main applies those per level, so the next level's own or the scene's come back by themselves) and
/// sets the sun and ambient light itself, putting back what it found when it goes. Outside a level (a preview) it sets
/// the sky and fog on the scene too.
/// </summary>
public sealed class Theme : Behaviour
{
    public string themeName = "";
    public Color skyTopColor = new(0.55f, 0.72f, 0.95f, 1f);
    public Color skyHorizonColor = new(0.93f, 0.9f, 0.96f, 1f);
    public Color skyBottomColor = new(0.98f, 0.86f, 0.85f, 1f);
    public float skyExponent = 1.5f;
    public Color fogColor = new(0.93f, 0.9f, 0.95f, 1f);

    /// <summary>0 leaves the fog off.</summary>
    public float fogDensity;

    public Color ambientLight = new(0.54f, 0.53f, 0.62f, 1f);
    public Color sunColor = new(1f, 0.96f, 0.9f, 1f);
    public float sunIntensity = 0.85f;
    public float shadowStrength = 0.6f;

    /// <summary>Euler degrees of the sun, as a scene writes its rotation.</summary>
    public Vector3 sunRotation = new(52, -35, 0);

    Material? sky;
    bool warned;
    Light? sun;
    Color savedSunColor;
    float savedSunIntensity;
    float savedShadowStrength;
    Quaternion savedSunRotation;
    RenderSettings? settings;
    RenderSettings? savedSettings;

    /// <summary>The sky material handed to the level or the scene.</summary>
    public Material Sky => sky ??= new Material(ShaderKind.Skybox, Color.White)
    {
        Name = "Sky " + themeName,
        skyTopColor = skyTopColor,
        skyHorizonColor = skyHorizonColor,
        skyBottomColor = skyBottomColor,
        skyExponent = skyExponent,
    };

    protected override void OnEnable() => Apply();

    // A preview adds its sun after the template is enabled.
    protected override void Start() => Apply();

    protected override void OnDisable() => Restore();

    void Apply()
    {
        var level = Main.GetOwner<Level>(Transform);
        if (level != null && level.GetComponentInChildren<Theme>() is { } first && first != this)
        {
            // Two looks would save and restore each other's settings out of order.
            if (!warned) Log.Warning("level " + level.Name + " nests a second theme (" + themeName + "); only " + first.themeName + " applies");
            warned = true;
            return;
        }
        if (level != null)
        {
            // A level that sets its own sky or fog keeps it.
            level.skyboxOverride ??= Sky;
            if (level.fogDensity <= 0 && fogDensity > 0)
            {
                level.fogDensity = fogDensity;
                level.fogColor = fogColor;
            }
        }
        if (settings == null)
        {
            settings = SceneManager.ActiveScene.RenderSettings;
            savedSettings = settings.Copy();
            settings.ambientLight = ambientLight;
            if (level == null)
            {
                settings.skybox = Sky;
                settings.fog = fogDensity > 0;
                settings.fogDensity = fogDensity;
                settings.fogColor = fogColor;
            }
        }
        if (sun == null && Light.Main is { } light)
        {
            sun = light;
            savedSunColor = light.color;
            savedSunIntensity = light.intensity;
            savedShadowStrength = light.shadowStrength;
            savedSunRotation = light.Transform.Rotation;
            light.color = sunColor;
            light.intensity = sunIntensity;
            light.shadowStrength = shadowStrength;
            light.Transform.Rotation = MathEx.Euler(sunRotation);
        }
    }

    void Restore()
    {
        if (sun != null && !sun.IsDestroyed)
        {
            sun.color = savedSunColor;
            sun.intensity = savedSunIntensity;
            sun.shadowStrength = savedShadowStrength;
            sun.Transform.Rotation = savedSunRotation;
        }
        sun = null;
        if (settings != null && savedSettings != null)
        {
            settings.ambientLight = savedSettings.ambientLight;
            if (settings.skybox == sky) settings.skybox = savedSettings.skybox;
            if (Main.GetOwner<Level>(Transform) == null)
            {
                settings.fog = savedSettings.fog;
                settings.fogDensity = savedSettings.fogDensity;
                settings.fogColor = savedSettings.fogColor;
            }
        }
        settings = null;
        savedSettings = null;
    }
}
