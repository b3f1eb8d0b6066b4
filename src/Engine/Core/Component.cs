namespace Pucker.Engine;

/// <summary>
/// A part of a scene object. Components in a loaded scene get the activation moments;
/// <see cref="Behaviour"/> adds the frame, physics-step and late moments.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool awoken;
    internal bool activeNotified;
    internal bool destroyed;
    internal bool pendingDestroy;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached to an object");

    internal SceneObject? OwnerOrNull => owner;

    public Transform Transform => SceneObject.Transform;

    public string Name => owner?.Name ?? GetType().Name;

    public string Tag => owner?.Tag ?? "Untagged";

    public bool CompareTag(string tag) => owner != null && owner.Tag == tag;

    /// <summary>The component's own switch. Disabled components get no moments.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner != null) Runtime.RefreshActivation(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy of a loaded scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => activeNotified;

    public bool IsDestroyed => destroyed;

    internal void Attach(SceneObject o) => owner = o;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        owner?.GetComponentsInChildren<T>(includeInactive) ?? [];

    /// <summary>Once, the first time the object is active in a loaded scene (even when the component is disabled).</summary>
    protected internal virtual void Awake() { }

    /// <summary>At each activation.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>At each deactivation.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>When the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
