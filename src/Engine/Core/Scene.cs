namespace Pucker.Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>The look of a scene: sky, fog and ambient light. The active scene's settings are drawn.</summary>
public sealed class RenderSettings
{
    public bool fog;
    public Color fogColor = new(0.75f, 0.82f, 0.9f, 1f);
    public float fogDensity = 0.01f;
    public Color ambientLight = new(0.45f, 0.47f, 0.52f, 1f);
    public Color skyTopColor = new(0.55f, 0.72f, 0.95f, 1f);
    public Color skyHorizonColor = new(0.93f, 0.9f, 0.96f, 1f);
    public Color skyBottomColor = new(0.98f, 0.86f, 0.85f, 1f);

    /// <summary>The skybox material (rendering assigns its own type); none draws the gradient above.</summary>
    public Asset? skybox;

    public RenderSettings Copy() => (RenderSettings)MemberwiseClone();
}

/// <summary>A set of root objects loaded together, with its own render settings.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public RenderSettings RenderSettings { get; set; } = new();

    public int RootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    public override string ToString() => Name;
}
