/*
 * Tests loading through Resources and SceneManager against a scratch content directory filled by
 * each test. Synchronous loads return an asset or log an error and return null; asynchronous loads
 * and the release of unused assets finish when the host runs a frame. Both caches and scenes are
 * static state, so a test creates its content and host first and works through them in order.
 */
namespace Pucker.Engine.Tests.Content;

public class ResourceTests
{
    /// <summary>
    /// The first and third paths both climb to the content root's parent. Two others name the
    /// existing Prefabs/Thing by an odd spelling, with a dot segment or a backslash, and must be
    /// refused for their form alone. Linked/Secret looks harmless as text but leaves the root
    /// through a symbolic link.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefabs/../../outside")]
    [InlineData("Prefabs/./Thing")]
    [InlineData("Prefabs\\Thing")]
    [InlineData("C:/Windows/win")]
    [InlineData("Linked/Secret")]
    public void A_path_that_escapes_content_loads_nothing(string path)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        var outside = Path.Combine(Path.GetTempPath(), "pucker-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // Real files wait at the escape targets, so a path that got through would load
            // something instead of failing as merely missing.
            File.WriteAllText(Path.Combine(outside, "Secret.json"), """{ "name": "Secret" }""");
            File.WriteAllText(Path.Combine(outside, "Secret.txt"), "secret");
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(content.Root)!, "outside.json"), """{ "name": "Outside" }""");
            Directory.CreateSymbolicLink(Path.Combine(content.Root, "Linked"), outside);
            content.Write("Prefabs/Thing.json", """{ "name": "Thing" }""");
            using var log = new LogCapture();
            // Two errors are expected, one for each of the two loads below.
            using var expected = log.Expect("not loaded", 2);
            Assert.Null(Resources.Load<SceneObject>(path));
            Assert.Null(Resources.Load<TextAsset>(path));
            Assert.Equal(2, log.Errors.Count);
            Assert.All(log.Errors, e => Assert.Contains("not loaded", e));
            // Shows that the refusals come from the path: the same file loads under its plain
            // name.
            Assert.NotNull(Resources.Load<SceneObject>("Prefabs/Thing"));
        }
        finally
        {
            Directory.Delete(outside, true);
            File.Delete(Path.Combine(Path.GetDirectoryName(content.Root)!, "outside.json"));
        }
    }

    [Fact]
    public void Data_assets_and_texts_load_and_are_cached()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Quality/High.json", """{ "type": "Profile", "renderScale": 0.75, "msaa": 4, "shadows": true }""");
        content.Write("Orvane/buildVersion.txt", "123");
        // Each value in the file differs from the default in Profile, so the asserts cannot pass
        // on an unread field.
        var p = Resources.Load<Profile>("Quality/High")!;
        Assert.Equal(0.75f, p.renderScale);
        Assert.Equal(4, p.msaa);
        Assert.True(p.shadows);
        Assert.Same(p, Resources.Load<Profile>("Quality/High"));
        Assert.Equal("123", Resources.Load<TextAsset>("Orvane/buildVersion")!.Text);
    }

    [Fact]
    public void An_async_load_finishes_on_a_later_frame()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Prefabs/Thing.json", """{ "name": "Thing" }""");
        var req = Resources.LoadAsync<SceneObject>("Prefabs/Thing");
        bool completed = false;
        // Subscribing after LoadAsync misses nothing, because the request does not complete until
        // a frame runs.
        req.Completed += _ => completed = true;
        Assert.False(req.IsDone);
        Assert.Null(req.Asset);
        host.RunFrame();
        Assert.True(req.IsDone);
        Assert.True(completed);
        Assert.Equal("Thing", ((SceneObject)req.Asset!).Name);
    }

    [Fact]
    public void Unused_assets_are_released_and_used_ones_kept()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Prefabs/Used.json", """{ "name": "Used" }""");
        content.Write("Prefabs/Unused.json", """{ "name": "Unused" }""");
        content.Write("Prefabs/Owner.json", """{ "name": "Owner", "components": [ { "type": "Holder", "prefab": "Prefabs/Used" } ] }""");
        // The live copy's Holder refers to Prefabs/Used, and that reference is what should keep
        // the asset loaded.
        var owner = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Owner")!);
        var unused = Resources.Load<SceneObject>("Prefabs/Unused")!;
        var ownerTemplate = Resources.Load<TemplateAsset>("Prefabs/Owner")!;
        // The owner's template is unloaded first, so the reference from the live instance has to
        // be enough to keep Used.
        Resources.Unload(ownerTemplate);
        Assert.True(ownerTemplate.IsUnloaded);
        var op = Resources.UnloadUnusedAssets();
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Same(owner.GetComponent<Holder>()!.prefab, Resources.Load<SceneObject>("Prefabs/Used"));
        // Holding the asset in a local variable does not count as use: a second load yields a new
        // object.
        Assert.NotSame(unused, Resources.Load<SceneObject>("Prefabs/Unused"));
    }

    [Fact]
    public void Scenes_load_additively_and_announce_themselves()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        // The list is static and may still hold entries from an earlier test.
        Holder.loaded.Clear();
        content.Write("Scenes/Base.json", """{ "renderSettings": { "fog": true, "fogDensity": 0.05 }, "objects": [ { "name": "Keeper", "components": [ { "type": "Holder" } ] } ] }""");
        content.Write("Scenes/Lighting1.json", """{ "objects": [ { "name": "Lamp", "components": [ { "type": "Holder", "other": "@Lamp" } ] } ] }""");
        var baseScene = SceneManager.LoadScene("Base")!;
        Assert.Same(baseScene, SceneManager.ActiveScene);
        Assert.True(baseScene.RenderSettings.fog);
        // Additive loading keeps Base and leaves it active; the new scene becomes active only
        // through SetActiveScene.
        var op = SceneManager.LoadSceneAsync("Lighting1", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        host.RunFrame();
        Assert.True(op.IsDone);
        var lighting = SceneManager.GetSceneByName("Lighting1")!;
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(baseScene, SceneManager.ActiveScene);
        Assert.True(SceneManager.SetActiveScene(lighting));
        Assert.Same(lighting, SceneManager.ActiveScene);
        Assert.Contains("Keeper:Base", Holder.loaded);
        Assert.Contains("Lamp:Lighting1", Holder.loaded);
        // Keeper lives in Base, yet it is told of Lighting1 too: the announcement reaches objects
        // in scenes already loaded.
        Assert.Contains("Keeper:Lighting1", Holder.loaded);
        Assert.NotNull(SceneObject.Find("Lamp"));

        // Without a mode, loading replaces what is there, so Lighting1 goes although it was the
        // active scene, and the count falls from 2 to 1.
        SceneManager.LoadScene("Base");
        Assert.Null(SceneManager.GetSceneByName("Lighting1"));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void A_missing_or_broken_scene_logs_and_loads_nothing()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        using var expected = log.Expect("Scenes/", 2);
        content.Write("Scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""");
        // The order matters: the check on Errors[1] below relies on the broken scene being loaded
        // second.
        Assert.Null(SceneManager.LoadScene("Missing"));
        Assert.Null(SceneManager.LoadScene("Broken"));
        Assert.Equal(2, log.Errors.Count);
        // A scene's paths start at its objects list, so the unknown component type is found under
        // $.objects[0].
        Assert.Contains("Scenes/Broken.json at $.objects[0].components[0].type", log.Errors[1]);
    }
}
