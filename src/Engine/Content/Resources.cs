/*
 * Turns a resource path and a wanted type into an asset, reading the file on the first request and
 * answering later ones from a cache keyed by kind and path. Load runs LoadOrThrow, which checks
 * the path and picks the template, data, text or registered loader by type; nested templates come
 * back in through LoadTemplateForField. A fault starts as a ContentException, gains its file name
 * in the load method and is logged in Load. UnloadUnusedNow lets ReachWalker mark what scenes and
 * roots reach, then sweeps the rest. The cache and templateRoots change together, under gate.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>
/// Loads assets from the content folder by resource path ("Levels/setA/L01"): templates and data records (.json),
/// texts (.txt) and the kinds other layers register (sounds, images). Paths never leave the content folder.
/// </summary>
public static class Resources
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        /// <summary>
        /// Keys are the kind, a colon and the resource path, as in "template:Levels/setA/L01". The
        /// kind is template, data, text or the type name of a registered loader, so one path can be
        /// cached once for each kind.
        /// </summary>
        internal readonly Dictionary<string, Asset> cache = new(StringComparer.Ordinal);
        /// <summary>
        /// Leads from the root object handed out by Load back to its template. Keys compare by
        /// identity, so an equal-looking object is not taken for a template root.
        /// </summary>
        internal readonly Dictionary<SceneObject, TemplateAsset> templateRoots = new(ReferenceEqualityComparer.Instance);
        internal readonly List<Loader> loaders = BuiltInLoaders();
        internal readonly List<object> roots = new();
        /// <summary>
        /// Paths that CheckPath has accepted. The answer depends on the content folder and its
        /// links, so the set is emptied whenever the cache is cleared or swept.
        /// </summary>
        internal readonly HashSet<string> safePaths = new(StringComparer.Ordinal);
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    /// <summary>
    /// Fetched again at each use, as are the shorthand properties below, so a caller works on the
    /// state that HostLocal hands out at that moment.
    /// </summary>
    static State S => state.Value;

    /// <summary>
    /// One asset kind. The extensions carry their dot and are tried in order; the function gets the
    /// full file name and then the resource path, and returns null when it cannot make the asset.
    /// </summary>
    sealed class Loader(Type type, string[] extensions, Func<string, string, Asset?> load)
    {
        public Type Type { get; } = type;
        public string[] Extensions { get; } = extensions;
        public Func<string, string, Asset?> Load { get; } = load;
    }

    /// <summary>
    /// One lock for the whole process, guarding the collections below. The load methods hold it for
    /// the lookup and again for the store, not while they read a file. It is reentrant, so code
    /// that holds it may call ClearCache.
    /// </summary>
    static readonly object gate = new();
    static Dictionary<string, Asset> cache => S.cache;
    static Dictionary<SceneObject, TemplateAsset> templateRoots => S.templateRoots;
    static List<Loader> loaders => S.loaders;
    static List<object> roots => S.roots;
    static HashSet<string> safePaths => S.safePaths;
    // A setting: a host started after it was set finds it.
    sealed class Root
    {
        public string? path;
    }

    /// <summary>
    /// The second function builds a new Root with the same path instead of sharing the object, so a
    /// later change to one leaves the other as it was.
    /// </summary>
    static readonly Pucker.Engine.Hosting.HostLocal<Root> root = new(static () => new Root(), static r => new Root { path = r.path });
    static string? contentRoot { get => root.Value.path; set => root.Value.path = value; }

    /// <summary>The content folder (absolute). Found next to the program or above the working folder unless set.</summary>
    public static string ContentRoot
    {
        // The search runs on the first read and its result is kept, so a folder created
        // afterwards, or a changed environment variable, is not noticed.
        get => contentRoot ??= FindContentRoot();
        set
        {
            lock (gate)
            {
                // The trailing separator must go: CheckPathUncached compares against the root plus
                // one separator, and a doubled one would match no path.
                contentRoot = Path.GetFullPath(value).TrimEnd(Path.DirectorySeparatorChar);
                // Cache keys hold relative paths, so after a change of folder the same key would
                // still give the asset from the old one.
                ClearCache();
            }
        }
    }

    public static int CachedCount
    {
        get
        {
            lock (gate) return cache.Count;
        }
    }

    static string FindContentRoot()
    {
        // The environment variable wins if it names an existing folder; otherwise it is passed
        // over without a message.
        var env = Environment.GetEnvironmentVariable("PUCKER_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env).TrimEnd(Path.DirectorySeparatorChar);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            // Climbs from the starting folder to the drive root. A "content" folder counts if it
            // holds Scenes or Prefabs, so an unrelated folder of that name is passed by. The
            // program's folder is tried before the working folder.
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "Scenes")) || Directory.Exists(Path.Combine(c, "Prefabs"))) return c;
            }
        }
        // Nothing was found, so this path may not exist; loads then simply find no files.
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }

    // Sounds and images are engine kinds: known before any host exists, so tools and tests can load them too.
    static List<Loader> BuiltInLoaders() =>
    [
        new(typeof(AudioClip), [".wav", ".ogg"], static (full, path) =>
        {
            var clip = AudioClip.FromFile(full, out var error);
            if (clip == null) Log.Error("cannot load sound " + path + ": " + error);
            return clip;
        }),
        new(typeof(Texture2D), [".png"], static (file, _) => Rendering.ImageFiles.LoadTexture(file)),
        new(typeof(Sprite), [".png"], static (file, _) => Rendering.ImageFiles.LoadTexture(file) is { } t ? new Sprite(t) : null),
    ];

    /// <summary>Teaches the loader a new asset kind.</summary>
    public static void RegisterLoader(Type assetType, string[] extensions, Func<string, string, Asset?> load)
    {
        lock (gate)
        {
            // A second registration for the same type replaces the first. The new loader goes to
            // the end of the list, which matters because LoadOrThrow takes the first fitting
            // loader that gives an asset. Assets already cached are kept.
            loaders.RemoveAll(l => l.Type == assetType);
            loaders.Add(new Loader(assetType, extensions, load));
        }
    }

    /// <summary>Keeps assets reachable from obj alive through <see cref="UnloadUnusedAssets"/>.</summary>
    public static void AddRoot(object obj)
    {
        // The list takes duplicates: an object added twice needs two calls of RemoveRoot before it
        // stops keeping its assets alive.
        lock (gate) roots.Add(obj);
    }

    public static void RemoveRoot(object obj)
    {
        lock (gate) roots.Remove(obj);
    }

    /// <summary>
    /// An asset of another type than T becomes null here, without a log line.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        try
        {
            return LoadOrThrow(path, type, new ReadContext());
        }
        catch (ContentFileException e)
        {
            // Faults inside a file end here as one log line, so callers need to handle null and
            // not an exception. A missing file gives null as well, but logs nothing.
            LogFault(e);
            return null;
        }
    }

    /// <summary>Starts a load that finishes on a later frame.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var req = new ResourceRequest();
        // Set after construction because the closure writes its result into the request itself.
        req.work = () => req.Asset = Load(path, type);
        // Without a live runtime there is no later frame to run the work, so the request is
        // finished before it is returned.
        if (Runtime.Alive) Runtime.AddOperation(req);
        else req.Finish();
        return req;
    }

    /// <summary>Releases one asset: it leaves the cache and drops its native data.</summary>
    public static void Unload(object? asset)
    {
        if (asset == null) return;
        lock (gate)
        {
            Asset? a = asset as Asset;
            // Load hands out a template's root or a component on it rather than the TemplateAsset,
            // so both are traced back here. An object or component further down in the template is
            // not a key of the map and leads to no release.
            if (a == null && asset is SceneObject so && templateRoots.TryGetValue(so, out var fromObject)) a = fromObject;
            if (a == null && asset is Component comp && comp.OwnerOrNull != null && templateRoots.TryGetValue(comp.SceneObject, out var fromComponent)) a = fromComponent;
            if (a == null) return;
            // The key is not known from the asset, so the cache is searched by identity. The
            // matches are copied to a list first, so nothing is removed while the dictionary is
            // being enumerated.
            foreach (var kv in cache.Where(kv => ReferenceEquals(kv.Value, a)).ToList()) cache.Remove(kv.Key);
            if (a is TemplateAsset tpl) templateRoots.Remove(tpl.Root);
            a.Unload();
        }
    }

    /// <summary>Releases every cached asset that nothing in a loaded scene (or a registered root) refers to.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.work = () => UnloadUnusedNow();
        if (Runtime.Alive) Runtime.AddOperation(op);
        else op.Finish();
        return op;
    }

    /// <summary>Releases the unused assets at once, as <see cref="UnloadUnusedAssets"/> does a frame later; returns how many.</summary>
    public static int UnloadUnusedAssetsNow() => UnloadUnusedNow();

    internal static int UnloadUnusedNow()
    {
        lock (gate)
        {
            // The mark phase: one walker serves all starting points, so whatever several scenes
            // share is walked once.
            var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
            var walker = new ReachWalker(used, templateRoots);
            foreach (var scene in SceneManager.LoadedScenes)
            {
                walker.Visit(scene.RenderSettings);
                foreach (var r in scene.roots) walker.VisitTree(r);
            }
            foreach (var r in roots) walker.Visit(r);
            // Dropped along with the sweep, so the next load of each path examines its links
            // again.
            safePaths.Clear();
            int n = 0;
            // The sweep phase works on a copy of the entries because it removes from the cache as
            // it goes. Each released template also leaves templateRoots, or its root would still
            // lead to an unloaded asset.
            foreach (var kv in cache.ToList())
            {
                if (used.Contains(kv.Value)) continue;
                cache.Remove(kv.Key);
                if (kv.Value is TemplateAsset tpl) templateRoots.Remove(tpl.Root);
                kv.Value.Unload();
                n++;
            }
            return n;
        }
    }

    /// <summary>Whether the template at this resource path is in the cache (loaded and not yet released).</summary>
    public static bool IsTemplateCached(string path)
    {
        // Only looks up the key: no file is touched and the path is not checked, so a malformed
        // path just gives false.
        lock (gate) return cache.ContainsKey("template:" + path);
    }

    /// <summary>
    /// The templates a template nests, however deep, as resource paths; none when it is not loaded (or was dropped
    /// as unused). A watcher reads it right after loading.
    /// </summary>
    public static IReadOnlyCollection<string> DependenciesOf(string path)
    {
        lock (gate)
        {
            // The set is already complete in depth, because LoadTemplateForField merges each
            // nested template's own set into that of its parent.
            return cache.TryGetValue("template:" + path, out var a) && a is TemplateAsset t ? t.Dependencies : [];
        }
    }

    /// <summary>
    /// Drops what was loaded from this resource path, of every kind, and every cached template that nests it, so the
    /// next load reads the files again. Objects already made from them keep what they are.
    /// </summary>
    public static int Forget(string path)
    {
        lock (gate)
        {
            int n = 0;
            foreach (var kv in cache.ToList())
            {
                // Cuts the kind off at the first colon: in "template:Levels/setA/L01" it is at
                // index 8, and the text from index 9 on is the path. CheckPath refuses colons in
                // paths, so the cut is unambiguous. Dependencies reach through all levels, so a
                // single pass also finds indirect users.
                bool hit = kv.Key.AsSpan(kv.Key.IndexOf(':') + 1).SequenceEqual(path)
                    || kv.Value is TemplateAsset t && t.Dependencies.Contains(path);
                if (!hit) continue;
                cache.Remove(kv.Key);
                if (kv.Value is TemplateAsset tpl) templateRoots.Remove(tpl.Root);
                kv.Value.Unload();
                n++;
            }
            return n;
        }
    }

    internal static void ClearCache()
    {
        lock (gate)
        {
            // Native data is released before the entries go, since the cache is what leads to the
            // assets. Loaders and registered roots stay.
            foreach (var a in cache.Values) a.Unload();
            cache.Clear();
            templateRoots.Clear();
            safePaths.Clear();
        }
    }

    /// <summary>Drops everything including loaders and roots: a fresh engine.</summary>
    internal static void ResetAll()
    {
        lock (gate)
        {
            ClearCache();
            roots.Clear();
        }
    }

    internal static void LogFault(ContentFileException e)
    {
        // Gives, for example, "content error in B.json at $.x: fault (included from A.json)"; the
        // part in brackets appears only when Via is set.
        string text = "content error in " + e.File + " at " + e.JsonPath + ": " + e.Fault;
        if (e.Via != null) text += " (" + e.Via + ")";
        Log.Error(text);
    }

    // ----- loading -----

    static object? LoadOrThrow(string path, Type type, ReadContext ctx)
    {
        // A bad path is logged and gives null instead of throwing, since no file is involved that
        // a ContentFileException could name.
        if (!CheckPath(path, out var error))
        {
            Log.Error("resource path '" + path + "' " + error + ": not loaded");
            return null;
        }
        // The wanted type decides the kind of file, and the order of the tests matters: templates
        // and data assets are settled before the loaders are asked, and both read .json files.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(TemplateAsset))
        {
            var tpl = LoadTemplate(path, ctx);
            if (tpl == null) return null;
            if (type == typeof(TemplateAsset)) return tpl;
            if (type == typeof(SceneObject)) return tpl.Root;
            // Looks on the template's root object; the result is null if that has no such
            // component.
            return tpl.Root.GetComponent(type);
        }
        if (typeof(DataAsset).IsAssignableFrom(type)) return LoadData(path, type);
        if (type == typeof(TextAsset)) return LoadText(path);
        foreach (var l in Snapshot())
        {
            // Fits in both directions: asking for a base type accepts the loader of a derived one,
            // and asking for a derived type tries the loader of its base. A loader without a
            // matching file gives null and the next is tried.
            if (type.IsAssignableFrom(l.Type) || l.Type.IsAssignableFrom(type))
            {
                var a = LoadRegistered(path, l);
                if (a != null) return a;
            }
        }
        if (type == typeof(Asset) || type == typeof(object))
        {
            return LoadText(path) ?? (object?)LoadTemplate(path, ctx)?.Root;
        }
        return null;
    }

    static Loader[] Snapshot()
    {
        // A copy, so loaders run without the lock held and may be registered while another load
        // goes through the list.
        lock (gate) return loaders.ToArray();
    }

    /// <summary>Used while reading a template: a template named in a field or a "template" member.</summary>
    internal static SceneObject LoadTemplateForField(string path, string jsonPath, ReadContext ctx) => LoadTemplateForField(path, jsonPath, ctx, out _);

    internal static SceneObject LoadTemplateForField(string path, string jsonPath, ReadContext ctx, out int objectCount)
    {
        // These checks come before LoadTemplate so that a fault carries the JSON path of the
        // member that names the template, not just "$".
        if (!CheckPath(path, out var error)) throw new ContentException(jsonPath, "resource path '" + path + "' " + error);
        // The set holds the chain of templates now being read. If A nests B and B names A, the set
        // is A and B when A comes up again, and the load stops instead of recursing without end.
        if (ctx.loading.Contains(path)) throw new ContentException(jsonPath, "template '" + path + "' includes itself");
        if (ctx.loading.Count >= TemplateLoader.MaxNesting)
        {
            throw new ContentException(jsonPath, "templates nest more than " + TemplateLoader.MaxNesting + " files deep here (" + path + " would be one more)");
        }
        var tpl = LoadTemplate(path, ctx) ?? throw new ContentException(jsonPath, "no template '" + path + "' in content/");
        if (ctx.dependencies != null)
        {
            // The parent depends on the nested template and on all that one depends on. This works
            // for a cache hit too, because the set is kept on the asset.
            ctx.dependencies.Add(path);
            ctx.dependencies.UnionWith(tpl.Dependencies);
        }
        objectCount = tpl.ObjectCount;
        return tpl.Root;
    }

    internal static Asset LoadAssetForField(string path, Type type, string jsonPath)
    {
        // Thrown here with the field's JSON path; LoadOrThrow would only log the bad path, without
        // saying which field holds it.
        if (!CheckPath(path, out var error)) throw new ContentException(jsonPath, "resource path '" + path + "' " + error);
        var a = LoadOrThrow(path, type, new ReadContext()) as Asset;
        return a ?? throw new ContentException(jsonPath, "no " + type.Name + " '" + path + "' in content/");
    }

    /// <summary>
    /// Expects a path that CheckPath has accepted. Returns null when there is no such file, and
    /// throws a ContentFileException when the file is faulty; nothing is cached then, so the next
    /// call reads it again.
    /// </summary>
    static TemplateAsset? LoadTemplate(string path, ReadContext outer)
    {
        string key = "template:" + path;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return (TemplateAsset)hit;
        }
        string file = FullPath(path, ".json");
        if (!File.Exists(file)) return null;
        if (outer.loading.Contains(path)) throw new ContentException("$", "template '" + path + "' includes itself");
        if (outer.loading.Count >= TemplateLoader.MaxNesting)
        {
            throw new ContentException("$", "templates nest more than " + TemplateLoader.MaxNesting + " files deep here (through " + path + ")");
        }
        // Copies the chain and adds this path, leaving the outer set alone, so it holds ancestors
        // and not siblings: a template may nest the same one twice side by side, and the count is
        // the depth. The dependency set starts empty and gathers for this template alone.
        var ctx = new ReadContext { loading = new HashSet<string>(outer.loading, StringComparer.Ordinal) { path }, dependencies = new(StringComparer.Ordinal) };
        SceneObject root;
        try
        {
            // The parsed elements are valid only until the document is disposed, so the whole
            // template has to be built inside this block.
            using var doc = ParseFile(file, path);
            root = TemplateLoader.BuildTemplate(doc.RootElement, ctx);
        }
        catch (ContentException e)
        {
            // The reading code knows only the JSON path; the file name is added here. The null Via
            // lets an including template add itself one level up.
            throw new ContentFileException(path + ".json", e.JsonPath, e.Fault, null);
        }
        catch (ContentFileException e) when (e.Via == null && e.File != path + ".json")
        {
            // Names the nearest including file. If A nests B and B nests a broken C, the load of B
            // adds "included from B.json"; the load of A then sees Via set and lets the exception
            // pass unchanged.
            throw new ContentFileException(e.File, e.JsonPath, e.Fault, "included from " + path + ".json");
        }
        var asset = new TemplateAsset(root) { ResourcePath = path, Name = root.Name, Dependencies = ctx.dependencies, ObjectCount = ctx.objects };
        lock (gate)
        {
            // Stored only after the build has succeeded, and both maps under one lock, so a root
            // found in templateRoots has its cache entry.
            cache[key] = asset;
            templateRoots[root] = asset;
        }
        return asset;
    }

    static DataAsset? LoadData(string path, Type type)
    {
        string key = "data:" + path;
        lock (gate)
        {
            // The key does not hold the type, so a path has one data asset, made by the first
            // load. A later request for a type it does not fit gets null, and the file is not read
            // again.
            if (cache.TryGetValue(key, out var hit)) return type.IsInstanceOfType(hit) ? (DataAsset)hit : null;
        }
        string file = FullPath(path, ".json");
        if (!File.Exists(file)) return null;
        DataAsset asset;
        try
        {
            using var doc = ParseFile(file, path);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException("$", "a data asset must be a JSON object, got " + ValueReader.Describe(root));
            // The requested type is used unless the file names one, which must then be that type
            // or one derived from it. This is how a field of an abstract type can be filled.
            var actual = type;
            if (root.TryGetProperty("type", out var t))
            {
                if (t.ValueKind != JsonValueKind.String) throw new ContentException("$.type", "expected a type name");
                actual = TypeRegistry.Find(t.GetString() ?? "", out var error) ?? throw new ContentException("$.type", error ?? "unknown type");
                if (!type.IsAssignableFrom(actual)) throw new ContentException("$.type", "'" + t.GetString() + "' is not a " + type.Name);
            }
            // Checked before the instance is made, as Activator cannot create an abstract type;
            // the file has to name a derived one.
            if (actual.IsAbstract) throw new ContentException("$", "name the concrete type with \"type\"");
            asset = (DataAsset)Activator.CreateInstance(actual, nonPublic: true)!;
            var ctx = new ReadContext { allowReferences = false };
            ValueReader.ReadFields(root, asset, "$", ctx, static n => n is "type" or "comment");
        }
        catch (ContentException e)
        {
            throw new ContentFileException(path + ".json", e.JsonPath, e.Fault, null);
        }
        asset.ResourcePath = path;
        asset.Name = Path.GetFileName(path);
        lock (gate) cache[key] = asset;
        return asset;
    }

    /// <summary>
    /// Takes the first extension that exists, so with both L01.txt and L01.json present the .txt is
    /// read. A read failure is logged and not cached, so a later call tries again.
    /// </summary>
    static TextAsset? LoadText(string path)
    {
        string key = "text:" + path;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return (TextAsset)hit;
        }
        string? file = null;
        foreach (var ext in new[] { ".txt", ".json", ".csv", ".md" })
        {
            var f = FullPath(path, ext);
            if (File.Exists(f))
            {
                file = f;
                break;
            }
        }
        if (file == null) return null;
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot read " + path + ": " + e.Message);
            return null;
        }
        var asset = new TextAsset(text) { ResourcePath = path, Name = Path.GetFileName(path) };
        lock (gate) cache[key] = asset;
        return asset;
    }

    static Asset? LoadRegistered(string path, Loader l)
    {
        // Built from the loader's type and not the requested one, so requests for a base type and
        // for the exact type share one entry.
        string key = l.Type.Name + ":" + path;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
        }
        // The first existing file decides: if it fails to load, the remaining extensions are not
        // tried. A sound with both .wav and .ogg comes from the .wav.
        foreach (var ext in l.Extensions)
        {
            var f = FullPath(path, ext);
            if (!File.Exists(f)) continue;
            Asset? a;
            try
            {
                // Loaders come from other layers and may throw anything, so every exception is
                // turned into a log line and null.
                a = l.Load(f, path);
            }
            catch (Exception e)
            {
                Log.Error("cannot load " + path + ext + ": " + e.Message);
                return null;
            }
            if (a == null) return null;
            a.ResourcePath = path;
            // A name the loader has set is kept; an empty one becomes the last path segment, such
            // as L01.
            if (a.Name.Length == 0) a.Name = Path.GetFileName(path);
            lock (gate) cache[key] = a;
            return a;
        }
        return null;
    }

    static JsonDocument ParseFile(string file, string path)
    {
        byte[] bytes;
        try
        {
            // Read as raw bytes, not text, because decoding would replace broken UTF-8 before
            // ParseContent could report it.
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException("$", "cannot read the file: " + e.Message);
        }
        return ParseContent(bytes);
    }

    /// <summary>Parses a content file's bytes; a fault is a <see cref="ContentException"/> with its JSON path.</summary>
    internal static JsonDocument ParseContent(byte[] bytes)
    {
        // The document reads from the given array for as long as it lives, so the bytes must not
        // be changed before it is disposed.
        JsonDocument doc;
        try
        {
            // Editors on some systems start UTF-8 files with a byte order mark; the reader takes none.
            doc = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0), TemplateLoader.jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(e.Path ?? "$", "bad JSON: " + JsonFault.Describe(e));
        }
        if (JsonFault.FindBrokenText(doc.RootElement) is { } bad)
        {
            // The caller gets an exception and not the document, so its pooled buffers have to be
            // given back here.
            doc.Dispose();
            throw new ContentException(bad, "a text that is not UTF-8 (or holds half of a surrogate pair)");
        }
        return doc;
    }

    /// <summary>Whether a resource file with this extension is there (a safe path to an existing file).</summary>
    public static bool FileExists(string path, string ext) => CheckPath(path, out _) && File.Exists(FullPath(path, ext));

    /// <summary>
    /// Joins without checking, so the path must have passed CheckPath: Path.Combine drops the
    /// content folder when the second part is rooted.
    /// </summary>
    internal static string FullPath(string path, string ext) => Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar) + ext);

    /// <summary>A resource path is relative, uses '/', has no '.' or '..' segments and stays inside content/ after links.</summary>
    internal static bool CheckPath(string path, out string error)
    {
        error = "";
        lock (gate)
        {
            // Checking walks the folders; a path found safe once stays safe until the cache is cleared.
            if (path != null && safePaths.Contains(path)) return true;
        }
        // Runs outside the lock because it touches the disk. Refused paths are not remembered and
        // are examined again each time; a null path comes out as "is empty".
        if (!CheckPathUncached(path!, out error)) return false;
        lock (gate) safePaths.Add(path!);
        return true;
    }

    static bool CheckPathUncached(string path, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "is empty"; return false; }
        // A backslash would slip past the split on '/', a null character makes Path.GetFullPath
        // throw, and a colon could name a drive and would blur the kind prefix of the cache keys.
        if (path.IndexOfAny(['\\', '\0', ':']) >= 0) { error = "has a forbidden character"; return false; }
        if (path.StartsWith('/') || Path.IsPathRooted(path)) { error = "is absolute"; return false; }
        foreach (var seg in path.Split('/'))
        {
            if (seg is ".." or "." || seg.Length == 0) { error = "leaves content/ or has an empty segment"; return false; }
        }
        string root = ContentRoot;
        string full = Path.GetFullPath(Path.Combine(root, path));
        // The separator is part of the comparison so that a neighbour such as "content2" is not
        // taken for a place inside "content".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) { error = "leaves content/"; return false; }
        // Links inside content/ may not point outside it.
        string realRoot = RealPath(root);
        // Follows the path one folder at a time. For "Levels/setA/L01" the first two are folders,
        // each checked if it is a link; L01 is none, so the entries of setA matching "L01.*" are
        // checked and the walk ends. A missing folder also ends it.
        var cur = root;
        foreach (var seg in path.Split('/'))
        {
            cur = Path.Combine(cur, seg);
            FileSystemInfo? info = Directory.Exists(cur) ? new DirectoryInfo(cur) : null;
            if (info == null)
            {
                // The last segment is a file name without its extension: check the candidates.
                foreach (var f in Directory.Exists(Path.GetDirectoryName(cur)!) ? Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(cur)!, Path.GetFileName(cur) + ".*") : [])
                {
                    var fi = new FileInfo(f);
                    // Both sides are resolved before comparing, because the content folder may
                    // itself be reached through a link.
                    if (fi.LinkTarget != null && !IsUnder(RealPath(f), realRoot)) { error = "links outside content/"; return false; }
                }
                break;
            }
            if (info.LinkTarget != null && !IsUnder(RealPath(cur), realRoot)) { error = "links outside content/"; return false; }
        }
        return true;
    }

    static bool IsUnder(string p, string root) => p == root || p.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Gives the final target if p is a link; otherwise resolves the parent and puts the name back
    /// on, up to the drive root. If /data links to /mnt/d, /data/content becomes /mnt/d/content.
    /// When a link cannot be resolved because of an IOException, p is returned as it is.
    /// </summary>
    static string RealPath(string p)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            var target = info.ResolveLinkTarget(true);
            if (target != null) return Path.GetFullPath(target.FullName);
            // Resolve links in parent folders too.
            var parent = Path.GetDirectoryName(p);
            if (parent == null || parent == p) return p;
            return Path.Combine(RealPath(parent), Path.GetFileName(p));
        }
        catch (IOException)
        {
            return p;
        }
    }

    /// <summary>Finds the assets an object graph refers to, the way a collector marks what is alive.</summary>
    sealed class ReachWalker(HashSet<Asset> used, Dictionary<SceneObject, TemplateAsset> templates)
    {
        /// <summary>
        /// Compares by identity and ends the walk on cycles, which are common between components
        /// and their objects.
        /// </summary>
        readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

        public void VisitTree(SceneObject o)
        {
            if (!seen.Add(o)) return;
            foreach (var c in o.components) Visit(c);
            foreach (var ch in o.Transform.children) VisitTree(ch.SceneObject);
        }

        public void Visit(object? value)
        {
            if (value == null) return;
            var t = value.GetType();
            if (t.IsPrimitive || t.IsEnum || value is string || value is Type || value is Assembly || value is MemberInfo || t.IsPointer) return;
            // Value types are not recorded: each read boxes a new object, so identity would tell
            // nothing.
            if (!t.IsValueType && !seen.Add(value)) return;
            switch (value)
            {
                // Stands before the Asset case, which would match a template as well.
                case TemplateAsset ta:
                    used.Add(ta);
                    VisitTree(ta.Root);
                    return;
                case Asset a:
                    used.Add(a);
                    VisitFields(value, t);
                    return;
                case SceneObject so:
                    // An object with a scene is not followed, as UnloadUnusedNow walks the loaded
                    // scenes from their roots. One without may belong to a template, so its
                    // topmost object is looked up: holding a child of a template keeps that
                    // template.
                    if (so.SceneOrNull == null)
                    {
                        var root = so.Transform.Root.SceneObject;
                        if (templates.TryGetValue(root, out var tpl)) Visit(tpl);
                        else VisitTree(root);
                    }
                    return;
                case Component c:
                    if (c.OwnerOrNull != null && c.OwnerOrNull.SceneOrNull == null) Visit(c.OwnerOrNull);
                    VisitFields(value, t);
                    return;
                case Delegate d:
                    // A handler keeps its target alive, closures included. Static methods have a
                    // null target, which Visit ignores.
                    foreach (var inv in d.GetInvocationList()) Visit(inv.Target);
                    return;
                case Array arr:
                    var et = t.GetElementType()!;
                    if (et.IsPrimitive || et.IsEnum || et == typeof(string)) return;
                    foreach (var x in arr) Visit(x);
                    return;
            }
            // Of the System types, collections are followed by enumerating them, so their
            // internals are not walked. A dictionary yields KeyValuePair structs, whose fields
            // give key and value. The walk stops at other System types, tuples among them.
            if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal))
            {
                if (value is IEnumerable e && t.Namespace.StartsWith("System.Collections", StringComparison.Ordinal))
                {
                    foreach (var x in e) Visit(x);
                }
                else if (t.IsGenericType && t.Name.StartsWith("KeyValuePair", StringComparison.Ordinal))
                {
                    VisitFields(value, t);
                }
                return;
            }
            if (t.Namespace != null && (t.Namespace.StartsWith("Raylib", StringComparison.Ordinal) || t.Namespace.StartsWith("Jitter2", StringComparison.Ordinal))) return;
            // A component that keeps its host (to tell it from another) must not make the host's whole state, the
            // cache included, look used.
            if (value is Hosting.GameHost or Hosting.EngineState) return;
            VisitFields(value, t);
        }

        void VisitFields(object value, Type t)
        {
            // Climbs the base types one by one because reflection does not return a base class's
            // private fields from the derived type. Only instance fields are read, so an asset
            // held just by a static field needs AddRoot to survive.
            for (var bt = t; bt != null && bt != typeof(object); bt = bt.BaseType)
            {
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // Skips, before reading them, fields whose declared type cannot lead to an
                    // asset.
                    if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft.IsPointer) continue;
                    object? v;
                    try
                    {
                        v = f.GetValue(value);
                    }
                    catch (Exception)
                    {
                        // A field that cannot be read is passed over so that the rest of the
                        // object is still marked.
                        continue;
                    }
                    Visit(v);
                }
            }
        }
    }
}
