/*
 * Checks that a running game reloads its level when a content file it uses changes. The test works
 * on a full copy of the content in a scratch folder, so edits leave the real files alone. It
 * changes the level file, then a nested template, then breaks a template and restores it. After
 * each step `RunUntilReplaced` steps the host until `Main` holds a different level object, and
 * that object becomes the "old" one for the next step.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>--watch: the level on screen follows its files on disk, and a broken save never takes it away.</summary>
public sealed class WatchTests : IDisposable
{
    readonly ScratchData dir = new("watch");
    GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because `File.Copy` does not create them. The target must not hold
        // any of the files yet, since this copy refuses to overwrite.
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    static void Edit(ScratchContent content, string path, Action<JsonObject> change)
    {
        var file = Path.Combine(content.Root, path);
        var node = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        change(node);
        File.WriteAllText(file, node.ToJsonString());
    }

    static JsonObject Child(JsonObject node, string name) =>
        node["children"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["name"] == name);

    // A second of game time, headless: a reload must land within it.
    int RunUntilReplaced(Main main, Level old)
    {
        for (int frame = 1; frame <= 60; frame++)
        {
            host!.RunFrame();
            // A reload shows as a new object, so references are compared; a moment without a level
            // does not count as replaced.
            if (main.Level != null && main.Level != old) return frame;
        }
        return -1;
    }

    [Fact]
    public void A_saved_level_or_a_template_it_nests_reloads_within_a_second_and_a_broken_save_keeps_the_level_playing()
    {
        // Read before the scratch content takes over the root; the intact template is copied from
        // here at the end.
        string real = Resources.ContentRoot;
        using var content = new ScratchContent();
        CopyTree(real, content.Root);
        host = GameSession.Open(dir, new LaunchOptions { Seed = 2, Table = "49", Level = 0, Watch = true }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(30);
        var main = SceneObject.FindObjectOfType<Main>()!;
        var first = main.Level!;
        // The level file does not have to name this template itself: templates reached through
        // other templates are watched too, listed without their extension.
        Assert.Contains("Prefabs/Characters/Person", main.WatchedFiles);
        var cameraBefore = main.cameraController!.Rigidbody!.Position;

        // The level's own file: the girl stands further off.
        Edit(content, "Levels/Main/D01.json", n => Child(n, "Girl")["position"] = new JsonArray(0.9, 0, 0));
        // The result is the frame of the reload, from 1 to 60, or -1 when none came, which falls
        // outside the range.
        Assert.InRange(RunUntilReplaced(main, first), 1, 60);
        var second = main.Level!;
        Assert.Equal(0, main.CurrentLevelIndex);
        Assert.Equal(0.9f, second.Transform.Find("Girl")!.LocalPosition.X, 5);
        Assert.True(Vector3.Distance(cameraBefore, main.cameraController.Rigidbody!.Position) < 0.05f, "the camera stays where it was");

        // A template two steps down: every character made from it gains a part.
        Edit(content, "Prefabs/Characters/Person.json", n => n["children"]!.AsArray().Add(new JsonObject { ["name"] = "Marker" }));
        Assert.InRange(RunUntilReplaced(main, second), 1, 60);
        var third = main.Level!;
        Assert.NotNull(third.Transform.Find("Girl/Marker"));
        Assert.NotNull(third.Transform.Find("Boy/Marker"));

        // A broken save: one error, and the level on screen plays on.
        int errors = host.ErrorCount;
        using (TestLog.Expect("content error in Prefabs/Characters/Girl.json"))
        {
            File.WriteAllText(Path.Combine(content.Root, "Prefabs/Characters/Girl.json"), "{ \"name\": \"Girl\", ");
            // Here -1 is the wanted answer: all 60 frames ran and the level was not replaced.
            Assert.Equal(-1, RunUntilReplaced(main, third));
        }
        // One more error after 60 frames shows that the broken file is not reported again on each
        // frame.
        Assert.Equal(errors + 1, host.ErrorCount);
        Assert.Same(third, main.Level);
        Assert.True(third.SceneObject.ActiveInHierarchy);

        // The next good save reloads.
        File.Copy(Path.Combine(real, "Prefabs/Characters/Girl.json"), Path.Combine(content.Root, "Prefabs/Characters/Girl.json"), true);
        Assert.InRange(RunUntilReplaced(main, third), 1, 60);
        Assert.NotNull(main.Level!.Transform.Find("Girl/Pelvis"));
        // The count is still the one from the broken save, so the good reload added no error.
        Assert.Equal(errors + 1, host.ErrorCount);
    }
}
