/*
 * Models one node of the scene graph: the object owns its component list, while parent and child
 * links live in its Transform. Searches read that list and follow the transform links, skipping
 * components marked destroyed. Changes to the active flag, components or parent are stored here
 * first and then passed to Runtime, but just when the object has a scene; a template keeps the new
 * state silently. The static finders start from the roots of the loaded scenes, so templates stay
 * out of their reach as long as root lists hold scene objects alone.
 */
using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// An object of the scene graph: a name, a tag, an active flag, a transform and components.
/// Objects created while a scene is active join it as roots; template objects (prefabs) belong to no scene.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    /// <summary>
    /// Null marks a template; most calls into Runtime below are skipped while it is null.
    /// </summary>
    internal Scene? scene;
    internal bool destroyed;
    internal bool pendingDestroy;
    internal long serial;
    /// <summary>
    /// The object's own switch alone; an inactive ancestor does not change it, so use
    /// ActiveInHierarchy for the combined state.
    /// </summary>
    bool activeSelf = true;

    /// <summary>
    /// The active scene is asked for just while Runtime.Alive is true; otherwise the object is
    /// built without a scene, like a template.
    /// </summary>
    public SceneObject(string name = "Object")
        : this(name, Runtime.Alive ? SceneManager.ActiveScene : null)
    {
    }

    /// <summary>
    /// The transform goes into the list directly, so it takes index 0 and Runtime.OnComponentAdded
    /// is not called for it. Joining the scene's roots comes last, when the object already has its
    /// serial and transform.
    /// </summary>
    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        serial = Runtime.NextSerial();
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (scene != null)
        {
            this.scene = scene;
            scene.roots.Add(this);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Climbs from this object to its root and stops at the first switch that is off. With
            // root on, middle off and leaf on, the leaf answers false although its own ActiveSelf
            // is true.
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>In a loaded scene (not a template), and not destroyed.</summary>
    public bool IsLive => scene != null && !destroyed;

    public Scene Scene => scene ?? throw new InvalidOperationException(Name + " is a template object, not in a scene");

    internal Scene? SceneOrNull => scene;

    public bool IsDestroyed => destroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the value it already has costs nothing, and a destroyed object ignores the call,
        // so neither case triggers a subtree refresh.
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        // The flag must already hold the new value here, because the refresh concerns this object
        // and those below it, whose effective state depends on it.
        if (scene != null) Runtime.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's own; abstract
        // types are refused because they cannot be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException("not a component type: " + type.FullName);
        }
        // Needs a public parameterless constructor; without one Activator throws
        // MissingMethodException and the object is left unchanged.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Both public overloads end here. The component gets its owner before it is listed, and it is
    /// listed before Runtime hears of it, so code run from there can already find it through
    /// GetComponent.
    /// </summary>
    internal Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (scene != null) Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // List order decides between several matches: the one added first wins. T may be an
        // interface or base class, so asking for Component itself yields the Transform at index 0.
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when nothing matched, in spite of the non-null type, so callers must test the
        // returned flag before using it.
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list, so hot paths need not allocate.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        // Old contents are dropped, so a list can be reused between calls but cannot gather
        // results from several objects.
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ancestors are checked once here; the recursion then needs to look just at each object's
        // own switch on the way down.
        if (!includeInactive && !ActiveInHierarchy) return null;
        return GetComponentInChildrenFrom<T>(includeInactive);
    }

    /// <summary>
    /// Depth-first with the object itself before its children, in sibling order. If child A has a
    /// match on a grandchild and child B has one directly, the grandchild under A is returned.
    /// </summary>
    T? GetComponentInChildrenFrom<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildrenFrom<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        // Runs after the clear, so an inactive start gives an empty list rather than stale
        // results.
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(this, results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, since one list is shared by the whole recursion. The caller
    /// vouches for o itself; children are tested before descending, so an inactive child hides its
    /// entire branch.
    /// </summary>
    static void Collect<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        foreach (var c in o.components)
        {
            if (c is T t && !c.destroyed) results.Add(t);
        }
        foreach (var child in o.Transform.children)
        {
            if (includeInactive || child.SceneObject.activeSelf) Collect(child.SceneObject, results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Goes on climbing instead of giving up: an object that is switched off may still have
            // an active parent holding the component. If the root is off, no step passes and the
            // result is null.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Called by Transform.SetParent once the links are changed. It keeps the rule that a scene's
    /// root list holds parentless objects, then settles scene membership and activation.
    /// </summary>
    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        // Falls back to the current scene when there is no parent or the parent has none. A
        // template put under a live parent gets the parent's scene here, which differs from its
        // null and so leads to the move below.
        var newScene = parent?.SceneObject.scene ?? scene;
        if (parent == null)
        {
            // Becomes a root of the scene it was in.
            if (scene != null && !scene.roots.Contains(this)) scene.roots.Add(this);
        }
        else if (scene != null)
        {
            // Must run before the move, while the field still names the old scene. Removing an
            // object that was not a root does nothing.
            scene.roots.Remove(this);
        }
        if (newScene != scene)
        {
            Runtime.MoveToScene(this, newScene);
        }
        // Reads the field again after any move. The refresh is needed even within one scene,
        // because the new ancestors may be inactive where the old ones were active.
        if (scene != null) Runtime.RefreshSubtree(this);
    }

    // ----- static helpers of the object world -----

    /// <summary>Copies an object tree into the active scene (or under parent); internal references point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Instantiate(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Destroys at the end of the frame (or after a scaled delay).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => Runtime.Destroy(obj, delay);

    public static void Destroy(Component? component, float delay = 0f)
    {
        // An object cannot go on without its transform, so destroying the transform destroys the
        // whole object.
        if (component is Transform t)
        {
            Runtime.Destroy(t.OwnerOrNull, delay);
            return;
        }
        Runtime.Destroy(component, delay);
    }

    /// <summary>Destroys now; meant for the engine and tests, game code uses <see cref="Destroy(SceneObject?, float)"/>.</summary>
    public static void DestroyImmediate(SceneObject? obj) => Runtime.DestroyNow(obj);

    public static void DontDestroyOnLoad(SceneObject obj) => SceneManager.MoveToPersistent(obj);

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var s in SceneManager.LoadedScenes)
        {
            foreach (var root in s.roots)
            {
                var f = FindTag(root, tag);
                if (f != null) return f;
            }
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        // Prunes the whole branch. As the search starts at a root, a returned object has active
        // ancestors all the way up.
        if (!o.activeSelf || o.destroyed) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindTag(c.SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in SceneManager.LoadedScenes)
        {
            foreach (var root in s.roots) Walk(root, o => { if (o.Tag == tag) list.Add(o); }, false);
        }
        return list.ToArray();
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child".</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        // Splits at the first slash alone: "A/B/C" becomes "A" and "B/C", and the rest is resolved
        // by Transform.Find below the matching root.
        var parts = nameOrPath.Split('/', 2);
        foreach (var s in SceneManager.LoadedScenes)
        {
            foreach (var root in s.roots)
            {
                if (parts.Length == 2)
                {
                    if (root.Name == parts[0] && root.activeSelf)
                    {
                        var t = root.Transform.Find(parts[1]);
                        // Transform.Find ignores active flags, so the hit is checked here; an
                        // inactive one is passed over and the next root is tried, which matters
                        // when roots share a name.
                        if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    }
                    continue;
                }
                SceneObject? found = null;
                // Walk cannot be stopped early, so the null test keeps the first match while the
                // remaining objects are still visited.
                Walk(root, o => { if (found == null && o.Name == nameOrPath) found = o; }, false);
                if (found != null) return found;
            }
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in SceneManager.LoadedScenes)
        {
            foreach (var root in s.roots)
            {
                Walk(root, o =>
                {
                    foreach (var c in o.components)
                    {
                        // Without includeInactive a component must be enabled as well as sit on an
                        // active object.
                        if (c is T t && !c.destroyed && (includeInactive || c.Enabled)) list.Add(t);
                    }
                }, includeInactive);
            }
        }
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Gathers all matches to return one, so its cost is that of the full search plus an array.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// Visits an object before its children and skips destroyed ones with their branches. The index
    /// loop reads Count afresh at each step, so a visitor that changes the children does not trip
    /// an enumerator; callers here loop over roots with foreach, though, so their visitors must not
    /// add or remove roots.
    /// </summary>
    internal static void Walk(SceneObject o, Action<SceneObject> visit, bool includeInactive)
    {
        if (o.destroyed || (!includeInactive && !o.activeSelf)) return;
        visit(o);
        for (int i = 0; i < o.Transform.children.Count; i++) Walk(o.Transform.children[i].SceneObject, visit, includeInactive);
    }

    public override string ToString() => Name;
}
