/*
 * Keeps one host's list of loaded scenes and takes each scene through build, install and unload. A
 * load by name first turns the JSON into detached object trees; only when that succeeds does
 * Install unload old scenes, register the new one and let its objects join, so a broken file
 * leaves the current scenes as they were. The async forms wrap the same work in an AsyncOperation.
 * The persistent scene is made on demand by MoveToPersistent and is left in place by a Single
 * load.
 */
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>Loaded scenes, the active one, and loading scenes by name from content/Scenes.</summary>
public static class SceneManager
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly List<Scene> scenes = new();
        internal Scene? active;
        internal Scene? persistent;
        internal Action<Scene, LoadSceneMode>? SceneLoaded;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static List<Scene> scenes => S.scenes;
    static Scene? active { get => S.active; set => S.active = value; }
    static Scene? persistent { get => S.persistent; set => S.persistent = value; }

    /// <summary>Raised after a scene's objects have had their activation moments, before their first frame.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    /// <summary>
    /// The live list, not a copy: a load or unload inside a foreach over it breaks the enumeration,
    /// so copy it first, as Install does.
    /// </summary>
    public static IReadOnlyList<Scene> LoadedScenes => scenes;

    public static int SceneCount => scenes.Count;

    /// <summary>The scene new objects join. An empty one is made when none exists.</summary>
    public static Scene ActiveScene
    {
        get
        {
            // The fallback skips the persistent scene, so new objects do not end up there by
            // accident. With only that scene loaded, reading this property makes "Untitled" and
            // SceneCount goes from 1 to 2.
            if (active == null || !active.IsLoaded)
            {
                active = scenes.FirstOrDefault(s => s != persistent) ?? CreateScene("Untitled");
            }
            return active;
        }
    }

    /// <summary>
    /// Forgets the scenes without destroying their objects or touching their IsLoaded flags, and
    /// drops the SceneLoaded subscribers too.
    /// </summary>
    internal static void Reset()
    {
        scenes.Clear();
        active = null;
        persistent = null;
        S.SceneLoaded = null;
    }

    /// <summary>
    /// Registers an empty scene without making it active or raising SceneLoaded. Names need not be
    /// unique; GetSceneByName returns the earliest match in the list.
    /// </summary>
    public static Scene CreateScene(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        scenes.Add(s);
        return s;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        active = scene;
        return true;
    }

    public static Scene? GetSceneByName(string name) => scenes.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// The path check comes first, so a bad name answers false before a file is looked for. The
    /// file is not parsed: LoadScene can still fail on one that exists.
    /// </summary>
    public static bool SceneExists(string name) => Resources.CheckPath("Scenes/" + name, out _) && File.Exists(Resources.FullPath("Scenes/" + name, ".json"));

    /// <summary>Loads content/Scenes/NAME.json now. Returns none (with one error) when it is missing or broken.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var built = Build(name);
        if (built == null) return null;
        return Install(name, built.Value.roots, built.Value.settings, mode);
    }

    /// <summary>Loads a scene on a later frame; the scene joins and gets its moments when the operation finishes.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        op.work = () => LoadScene(name, mode);
        // Without a live runtime the operation is not queued for a later frame but finished here,
        // before the caller gets it.
        if (Runtime.Alive) Runtime.AddOperation(op);
        else op.Finish();
        return op;
    }

    /// <summary>Makes a scene holding one copy of a template, so any template can be previewed as a scene.</summary>
    public static Scene? LoadTemplateAsScene(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var tpl = Resources.Load<SceneObject>(path);
        if (tpl == null) return null;
        // The scene gets a clone, so unloading it destroys the copy and not the loaded template.
        var copy = Cloner.CloneDetached(tpl, out _);
        return Install(path, [copy], new RenderSettings(), mode);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        op.work = () => Unload(scene);
        if (Runtime.Alive) Runtime.AddOperation(op);
        else op.Finish();
        return op;
    }

    internal static void MoveToPersistent(SceneObject obj)
    {
        // Works on the root, so asking for a child moves its whole tree. A tree that is in no
        // scene is left alone.
        var root = obj.Transform.Root.SceneObject;
        if (root.SceneOrNull == null) return;
        persistent ??= CreateScene("DontDestroyOnLoad");
        if (root.SceneOrNull == persistent) return;
        // Taken off the old scene's list first, while SceneOrNull still names that scene.
        root.SceneOrNull.roots.Remove(root);
        Runtime.MoveToScene(root, persistent);
        persistent.roots.Add(root);
    }

    static (List<SceneObject> roots, RenderSettings settings)? Build(string name)
    {
        string path = "Scenes/" + name;
        if (!Resources.CheckPath(path, out var error))
        {
            Log.Error("scene name '" + name + "' " + error + ": not loaded");
            return null;
        }
        string file = Resources.FullPath(path, ".json");
        if (!File.Exists(file))
        {
            Log.Error("no scene '" + name + "' (content/" + path + ".json)");
            return null;
        }
        try
        {
            // The document is disposed on return, so the trees must not hold on to a JsonElement;
            // BuildScene resolves its references before it returns.
            using var doc = Resources.ParseContent(File.ReadAllBytes(file));
            var ctx = new ReadContext();
            return TemplateLoader.BuildScene(doc.RootElement, ctx);
        }
        catch (ContentException e)
        {
            Log.Error("content error in " + path + ".json at " + e.JsonPath + ": " + e.Fault);
        }
        catch (IOException e)
        {
            Log.Error("cannot read " + path + ".json: " + e.Message);
        }
        catch (ContentFileException e)
        {
            // The fault lies in a file this scene pulls in. An existing Via is kept, otherwise the
            // scene is named as the includer.
            Resources.LogFault(new ContentFileException(e.File, e.JsonPath, e.Fault, e.Via ?? "included from " + path + ".json"));
        }
        return null;
    }

    static Scene Install(string name, List<SceneObject> roots, RenderSettings settings, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Unload removes from scenes, so the loop walks a copy.
            foreach (var s in scenes.ToArray())
            {
                if (s != persistent) Unload(s);
            }
        }
        var scene = new Scene(name) { IsLoaded = true, RenderSettings = settings };
        scenes.Add(scene);
        foreach (var r in roots)
        {
            Runtime.MoveToScene(r, scene);
            scene.roots.Add(r);
        }
        if (mode == LoadSceneMode.Single || active == null || !active.IsLoaded) active = scene;
        // A separate loop after all roots are placed and the active scene is set, so code run on
        // joining finds the scene complete.
        foreach (var r in roots) Runtime.OnTreeJoined(r);
        Runtime.NotifySceneLoaded(scene);
        try
        {
            S.SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return scene;
    }

    static void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var r in scene.roots.ToArray()) Runtime.DestroyNow(r);
        scene.IsLoaded = false;
        scenes.Remove(scene);
        // May leave active null; the ActiveScene getter then finds or makes one when asked.
        if (active == scene) active = scenes.FirstOrDefault(s => s != persistent);
        if (persistent == scene) persistent = null;
    }
}
