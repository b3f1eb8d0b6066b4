using System.Numerics;

namespace Pucker.Engine;

/// <summary>Something drawn in the scene. Renderers are creatable and updatable headless; only a window draws them.</summary>
public abstract class Renderer : Component
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<Renderer> active = new();
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());

    internal static List<Renderer> active => state.Value.active;
    internal int activeIndex = -1;
    internal float sortKey;

    /// <summary>The material shared with every other user of it; "sharedMaterial" in content.</summary>
    public Material? sharedMaterial;

    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>Among transparent renderers, higher draws later (on top).</summary>
    public int sortingOrder;

    Material? instance;
    bool boundsOverridden;
    Bounds boundsOverride;

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            instance = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material Material
    {
        get
        {
            if (instance == null || !ReferenceEquals(sharedMaterial, instance))
            {
                instance = new Material(sharedMaterial ?? DefaultMaterial);
                sharedMaterial = instance;
            }
            return instance;
        }
        set
        {
            sharedMaterial = value;
            instance = value;
        }
    }

    internal virtual Material DefaultMaterial => Material.DefaultLit;

    internal Material EffectiveMaterial => sharedMaterial ?? DefaultMaterial;

    /// <summary>Drawn in a window this frame (enabled, active, and not culled last frame).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The world-space box around what is drawn, used for culling. Setting it fixes it until <see cref="ResetBounds"/>.</summary>
    public Bounds Bounds
    {
        get => boundsOverridden ? boundsOverride : ComputeWorldBounds();
        set
        {
            boundsOverride = value;
            boundsOverridden = true;
        }
    }

    public void ResetBounds() => boundsOverridden = false;

    /// <summary>The box in the renderer's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    protected virtual Bounds ComputeWorldBounds() => LocalBounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnable()
    {
        if (activeIndex >= 0) return;
        activeIndex = active.Count;
        active.Add(this);
    }

    protected internal override void OnDisable()
    {
        IsVisible = false;
        if (activeIndex < 0) return;
        int last = active.Count - 1;
        var moved = active[last];
        active[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        active.RemoveAt(last);
        activeIndex = -1;
    }

    internal static void ResetAll()
    {
        foreach (var r in active) r.activeIndex = -1;
        active.Clear();
    }

    /// <summary>
    /// Draws the renderers of an object tree that is in no scene (a tree nothing runs, such as a level being edited), or
    /// stops drawing them. A tree in a scene is drawn by its scene already and is left alone.
    /// </summary>
    public static void ShowDetached(SceneObject root, bool shown)
    {
        if (root.SceneOrNull != null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(!shown))
        {
            if (shown) r.OnEnable();
            else r.OnDisable();
        }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws: a built-in primitive or a mesh set in code.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The built-in mesh to show when no mesh is set.</summary>
    public PrimitiveType primitive;

    /// <summary>The mesh shared with other filters; set in code.</summary>
    public Mesh? sharedMesh;

    bool ownsMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh ?? (primitive != PrimitiveType.None ? Primitives.Get(primitive) : null);
        set
        {
            sharedMesh = value;
            ownsMesh = false;
        }
    }

    /// <summary>This filter's own mesh: a copy made on first use, so editing it changes nothing else.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!ownsMesh)
            {
                var src = SharedMesh;
                if (src == null) return null;
                sharedMesh = src.Copy();
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = value != null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    internal Mesh? CurrentMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed || filter.OwnerOrNull != OwnerOrNull) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    public override Bounds LocalBounds => CurrentMesh?.Bounds ?? default;
}

/// <summary>
/// A renderer holding its own mesh reference, as skinned characters do. There is no skinning here: it draws its
/// mesh like a <see cref="MeshRenderer"/>, so content that switches or recolours such renderers works.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    public PrimitiveType primitive;

    public Mesh? SharedMesh
    {
        get => sharedMesh ?? (primitive != PrimitiveType.None ? Primitives.Get(primitive) : null);
        set => sharedMesh = value;
    }

    public override Bounds LocalBounds => SharedMesh?.Bounds ?? default;
}

public enum LightType
{
    Directional = 0,
}

/// <summary>The scene's sun: a directional light along the object's forward axis, with one shadow map.</summary>
public sealed class Light : Component
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<Light> active = new();
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());

    internal static List<Light> active => state.Value.active;

    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.97f, 0.92f, 1f);
    public float intensity = 1f;
    public bool shadows = true;

    /// <summary>How dark shadows get: 0 none, 1 only ambient light remains.</summary>
    public float shadowStrength = 0.75f;

    public float shadowBias = 0.002f;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The first active light, or none.</summary>
    public static Light? Main => active.Count > 0 ? active[0] : null;

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);
}
