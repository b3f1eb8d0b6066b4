using System.Numerics;
using Pucker.Editing;
using Pucker.Editing.Ui;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;
using Pucker.LevelProbe;

namespace Pucker.Tests;

/// <summary>The editor's panels over the real game, headless at a desktop window's size, clicked as the mouse clicks.</summary>
public sealed class EditorPanelTests : IDisposable
{
    readonly ScratchData dir = new("editpanels");
    GameSession? game;

    public void Dispose()
    {
        game?.Dispose();
        dir.Dispose();
    }

    GameHost Host => game!.Host;

    // The game held as the editor holds it, a level open for editing and the panels over it.
    (EditSession session, EditorPanels panels) Open(int index, int width = 1280, int height = 720)
    {
        // Started as the editor starts (--edit), so the window's whole landscape is the frame the panels lay out in.
        game = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "49", Level = index, WindowWidth = width, WindowHeight = height, Edit = true });
        Assert.True(game.LoadGame());
        Host.Run(3);
        var session = EditSession.Open("49", index)!;
        EditSession.HoldGame(game.Main!);
        var panels = EditorPanels.Build(session, new SceneObject("EditorUi"));
        Host.Run(2);
        return (session, panels);
    }

    // A click as the mouse makes it: down in one frame, up in the next.
    void Click(RectTransform? rect)
    {
        Assert.NotNull(rect);
        Assert.True(rect.SceneObject.ActiveInHierarchy, rect.SceneObject.Name + " is not shown");
        var at = rect.GetScreenRect().Center;
        Input.SetPointer(0, at, true);
        Host.RunFrame();
        Input.SetPointer(0, at, false);
        Host.RunFrame();
        Input.ClearPointer(0);
    }

    static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>()!;

    static Ray Towards(Vector3 point) => new(new Vector3(point.X, point.Y, -10), Vector3.UnitZ);

    // The girl's head in the inspector: picked by a ray at it, then up to the head from the part the ray met.
    void InspectGirlsHead(EditSession session, EditorPanels panels)
    {
        var head = session.Find("Girl/Pelvis/Chest/Head")!;
        panels.Inspect(session.Pick(Towards(head.Transform.Position)));
        for (int i = 0; i < 4 && panels.Inspector.Target?.Name != "Head"; i++) Click(panels.Inspector.Control("parent"));
        Assert.Equal("Head", panels.Inspector.Target?.Name);
        Assert.Contains("RigidBody.mass", panels.Inspector.FieldsShown);
    }

    static IEnumerable<string> TextsUnder(Component c) => c.SceneObject.GetComponentsInChildren<Text>(false).Select(t => t.Value);

    [Fact]
    public void The_inspector_steps_a_number_and_the_saved_file_has_it()
    {
        using var content = EditorTestContent.Copy();
        var (session, panels) = Open(0);
        int edits = 0;
        panels.Edited += () => edits++;
        InspectGirlsHead(session, panels);
        float mass = session.Find("Girl/Pelvis/Chest/Head")!.GetComponent<RigidBody>()!.mass;
        Click(panels.Inspector.Control("RigidBody.mass/+"));
        Click(panels.Inspector.Control("RigidBody.mass/+"));
        float expected = MathF.Round((mass + 0.2f) * 1000) / 1000;
        Assert.Equal(2, edits);
        Assert.Equal(expected, session.Find("Girl/Pelvis/Chest/Head")!.GetComponent<RigidBody>()!.mass, 4);
        Assert.Equal(expected.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), panels.Inspector.ValueShown("RigidBody.mass"));
        // The page shows the new value where the old one was.
        Assert.Contains(panels.Inspector.ValueShown("RigidBody.mass"), TextsUnder(panels.Inspector.Control("RigidBody.mass/+")!.Transform.Parent!));
        session.Save();

        Resources.Forget("Levels/Main/D01");
        var level = Resources.Load<Level>("Levels/Main/D01")!;
        Assert.Equal(expected, level.Transform.Find("Girl/Pelvis/Chest/Head")!.GetComponent<RigidBody>()!.mass, 4);
        // Only the field changed: the nested character stays nested, the override under its node.
        Assert.Equal(File.ReadAllText(session.FilePath), session.FileText());
        Assert.Contains("\"template\": \"Prefabs/Characters/Girl\"", File.ReadAllText(session.FilePath));
        Assert.True(session.Undo() && session.Undo());
        panels.Refresh();
        Assert.Equal(mass.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture), panels.Inspector.ValueShown("RigidBody.mass"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_value_the_field_cannot_take_shows_its_fault_on_the_field_and_leaves_the_level_as_it_was()
    {
        var (session, panels) = Open(0);
        InspectGirlsHead(session, panels);
        // Drag down below nothing, a step at a time: the step that would make it negative is refused.
        string before = "";
        for (int i = 0; i < 40 && panels.Inspector.ErrorOn("RigidBody.drag") == null; i++)
        {
            before = EditJson.Compact(session.Root);
            Click(panels.Inspector.Control("RigidBody.drag/-"));
        }
        string? error = panels.Inspector.ErrorOn("RigidBody.drag");
        Assert.NotNull(error);
        Assert.Contains("0 or more", error);
        Assert.Equal(before, EditJson.Compact(session.Root));
        Assert.True(session.Find("Girl/Pelvis/Chest/Head")!.GetComponent<RigidBody>()!.drag >= 0);
        // Shown under the field on the panel, not in the level; the next good value takes it away.
        var onPage = TextsUnder(RectOf(panels.Inspector.Control("RigidBody.drag/-")!).Transform.Parent!).ToList();
        Assert.True(onPage.Any(t => t.Contains("0 or more", StringComparison.Ordinal)), string.Join(" | ", onPage));
        Assert.Null(panels.Inspector.ErrorOn("RigidBody.mass"));
        Click(panels.Inspector.Control("RigidBody.drag/+"));
        Assert.Null(panels.Inspector.ErrorOn("RigidBody.drag"));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_kiss_pair_is_set_by_picking_two_characters_and_a_pick_without_lips_is_refused_on_the_pair()
    {
        var (session, panels) = Open(0);
        var tools = panels.LevelTools;
        EditPick? PickOf(string path) => session.Pick(Towards(session.Find(path)!.Transform.Position));
        string before = EditJson.Compact(session.Root);
        Click(tools.Control("pair0"));
        Assert.True(panels.AwaitingPick);
        panels.Inspect(PickOf("Ground"));
        panels.Inspect(PickOf("Girl/Pelvis/Chest/Head"));
        Assert.Contains("no lips", tools.PairStatus);
        Assert.Equal(before, EditJson.Compact(session.Root));
        Assert.False(panels.AwaitingPick);

        // The girl first this time: the pair's first lips are hers.
        Click(tools.Control("pair0"));
        panels.Inspect(PickOf("Girl/Pelvis/Chest/Head"));
        panels.Inspect(PickOf("Boy/Pelvis/Chest/Head"));
        Assert.Equal("pair 1 set", tools.PairStatus);
        string level = session.World.Name;
        Assert.Contains("\"collider0\":\"@" + level + "/Girl/", EditJson.Compact(session.Root));
        // The inspector was not touched by the picks that went to the pair.
        Assert.Null(panels.Inspector.Target);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_reference_field_takes_the_next_picked_object()
    {
        var (session, panels) = Open(0);
        InspectGirlsHead(session, panels);
        const string field = "ConfigurableJoint.connectedBody";
        for (int i = 0; i < 5 && panels.Inspector.Control(field + "/pick") == null; i++) Click(panels.Inspector.Control("page+"));
        Assert.StartsWith("Chest", panels.Inspector.ValueShown(field));
        Click(panels.Inspector.Control(field + "/pick"));
        Assert.True(panels.AwaitingPick);
        // The pelvis picked by a ray at it: the joint now holds the head to the pelvis, the head stays inspected.
        panels.Inspect(session.Pick(Towards(session.Find("Girl/Pelvis")!.Transform.Position)));
        Assert.False(panels.AwaitingPick);
        Assert.Null(panels.Inspector.ErrorOn(field));
        Assert.Equal("Head", panels.Inspector.Target?.Name);
        var joint = session.Find("Girl/Pelvis/Chest/Head")!.GetComponent<ConfigurableJoint>()!;
        Assert.Equal("Pelvis", joint.connectedBody!.SceneObject.Name);
        Assert.StartsWith("Pelvis", panels.Inspector.ValueShown(field));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void A_click_on_a_palette_entry_asks_to_place_that_entry()
    {
        var (_, panels) = Open(0);
        var asked = new List<PaletteEntry>();
        panels.PlaceRequested += asked.Add;
        var palette = panels.Palette;
        Assert.Equal("Characters", palette.Family);
        // The characters sit in their pairs: the girl beside the boy.
        Assert.Equal(["Boy", "Girl"], palette.Shown.Take(2).Select(s => s.entry.Name));
        var girl = palette.Shown.Single(s => s.entry.Name == "Girl");
        Click(RectOf(girl.button));
        Assert.Same(girl.entry, Assert.Single(asked));

        // Through the families to one longer than a page, and on to its second page.
        for (int i = 0; i < palette.Families.Count && palette.ButtonNamed("nextPage")!.Interactable == false; i++) Click(RectOf(palette.ButtonNamed("nextFamily")!));
        Assert.True(palette.ButtonNamed("nextPage")!.Interactable, "no family is longer than a page");
        string family = palette.Family;
        var first = palette.Shown[0].entry;
        Click(RectOf(palette.ButtonNamed("nextPage")!));
        var second = palette.Shown[0];
        Assert.NotSame(first, second.entry);
        Click(RectOf(second.button));
        Assert.Equal(2, asked.Count);
        Assert.Same(second.entry, asked[1]);
        Assert.Equal(family, asked[1].Family);
        Assert.Empty(Host.Errors);
    }

    [Theory]
    // D01, the first tutorial: the straight drag clears it. D06 needs its idea.
    [InlineData(0, "D01", "yes")]
    [InlineData(5, "D06", "no")]
    public void The_probe_lists_the_moves_and_whether_each_clears_the_edited_level(int index, string name, string dragClears)
    {
        var (session, panels) = Open(index);
        Assert.EndsWith(name, session.ResourcePath);
        int asked = 0;
        panels.ProbeRequested += () => asked++;
        var tools = panels.LevelTools;
        tools.ProbeMoves = [Moves.Nothing, "drag 0>1"];
        Click(tools.Control("probe"));
        Assert.Equal(1, asked);
        var job = tools.Probe!;
        // The editor's frames go on while the probe plays on its own thread.
        long frames = 0;
        for (int i = 0; i < 60_000 && !job.Wait(10); i++)
        {
            Host.RunFrame();
            frames++;
        }
        Assert.True(job.Done);
        Host.Run(2);
        Assert.True(frames > 0);
        Assert.Equal([(Moves.Nothing, "no"), ("drag 0>1", dragClears)], tools.ProbeRows);
        Assert.Empty(job.Result!.Errors);
        var shown = TextsUnder(RectOf(tools.Control("probe")!).Transform.Parent!.SceneObject.Transform).ToList();
        Assert.Contains("drag 0>1", shown);
        Assert.Contains(shown, t => t.StartsWith(dragClears, StringComparison.Ordinal));
        Assert.Equal(dragClears == "yes" ? "cleared by an obvious move (a tutorial)" : "no obvious move clears it", tools.ProbeStatus);
        Assert.Empty(Host.Errors);
    }

    static Vector2 ScreenOf(Main main, Vector3 world)
    {
        var p = main.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_record_switch_saves_what_the_maker_plays_as_the_solution_and_its_replay_clears_the_level()
    {
        using var content = EditorTestContent.Copy();
        var (session, panels) = Open(0);
        var main = game!.Main!;
        var switched = new List<bool>();
        panels.RecordChanged += switched.Add;
        var tools = panels.LevelTools;
        Assert.True(session.Play(main).Ok);
        Host.Run(40);
        var before = main.Level;
        // On while the level plays: it starts again, and the recording with it.
        Click(tools.Control("record"));
        Assert.True(tools.Recording);
        for (int f = 0; f < 300 && (main.Level == null || main.Level == before); f++) Host.RunFrame();
        Host.Run(40);
        var level = main.Level!;
        Assert.NotSame(before, level);
        Vector3 Head(string who) => level.Transform.Find(who + "/Pelvis/Chest/Head")!.GetComponent<RigidBody>()!.WorldCenterOfMass;

        // The maker's hand: the boy's head over to the girl's, then held at her lips.
        var at = ScreenOf(main, Head("Boy"));
        Input.SetPointer(0, at, true);
        Host.RunFrame();
        void Slide(Vector2 offset, int frames)
        {
            var from = at;
            for (int f = 1; f <= frames; f++)
            {
                at = Vector2.Lerp(from, ScreenOf(main, Head("Girl") + new Vector3(offset, 0)), f / (float)frames);
                Input.SetPointer(0, at, true);
                Host.RunFrame();
            }
        }
        Slide(new Vector2(-0.3f, 0.1f), 90);
        Host.Run(30);
        Slide(new Vector2(-0.25f, 0), 30);
        for (int f = 0; f < 150 && !level.End; f++) Host.RunFrame();
        Input.SetPointer(0, at, false);
        Host.RunFrame();
        Input.ClearPointer(0);
        Assert.True(level.Cleared, "the scripted play did not clear D01");

        // Off: saved beside the level (the click on the switch is not in it) and replayed at once.
        Click(tools.Control("record"));
        Assert.False(tools.Recording);
        Assert.Equal([true, false], switched);
        for (int f = 0; f < 2400 && tools.RecordingCleared == null; f++) Host.RunFrame();
        Assert.True(tools.RecordingCleared, tools.RecordStatus);
        string text = File.ReadAllText(tools.SolutionFile);
        Assert.Equal(Path.Combine(content.Root, "Levels", "Main", "D01.solution.json"), tools.SolutionFile);
        Assert.True(ContentFormat.IsFormatted(text, out _));
        var solution = Solution.Parse(text);
        // D01 stays a tutorial; the recording starts on the boy's head and ends on the wait for the kiss.
        Assert.True(solution.Tutorial);
        Assert.Equal("Boy/Pelvis/Chest/Head", solution.Actions.First(a => a.Kind == Solution.Kind.Press).Targets[0].Body);
        Assert.Equal(Solution.Kind.Wait, solution.Actions[^1].Kind);
        Assert.DoesNotContain(solution.Actions, a => a.Kind == Solution.Kind.Tap);
        Assert.True(session.Stop().Ok);
        Assert.Empty(Host.Errors);
    }
}

/// <summary>A copy of the content to save into, so the real files stay as they are.</summary>
static class EditorTestContent
{
    public static ScratchContent Copy()
    {
        string real = Resources.ContentRoot;
        var scratch = new ScratchContent();
        foreach (var d in Directory.GetDirectories(real, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(scratch.Root, Path.GetRelativePath(real, d)));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(scratch.Root, Path.GetRelativePath(real, f)));
        return scratch;
    }
}

/// <summary>The panels in a real window over a level, saved as screenshots (into $PUCKER_SHOTS when set) to be looked at.</summary>
[Collection("Process")]
public sealed class EditorPanelWindowTests : IDisposable
{
    readonly ScratchData dir = new("editpanels-window");

    public void Dispose() => dir.Dispose();

    [GameWindowFact]
    public void The_panels_draw_over_a_level_at_desktop_window_sizes()
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        string shots = Environment.GetEnvironmentVariable("PUCKER_SHOTS") is { Length: > 0 } s ? s : (string)dir;
        Directory.CreateDirectory(shots);
        foreach (var (width, height) in new[] { (1280, 720), (1024, 600) })
        {
            string title = "Pucker editor panels " + Guid.NewGuid().ToString("N")[..8];
            var options = new LaunchOptions { WindowWidth = width, WindowHeight = height, Mute = true, Table = "49", Level = 0, DataDir = dir, FrameTime = 1 / 60.0 };
            using var host = new GameHost(new WindowPlatform(width, height, title), options);
            Assert.NotNull(host.LoadStartScene("Game"));
            host.Run(30);
            var session = EditSession.Open("49", 0)!;
            var panels = EditorPanels.Build(session, new SceneObject("EditorUi"));
            host.Run(2);
            void Press(RectTransform? control)
            {
                control!.GetComponent<Button>()!.Press();
                host.RunFrame();
            }

            // The girl's head: numbers, switches, an enum, a vector; a drag below nothing refused on its field.
            panels.Inspector.Show(session.Find("Girl/Pelvis/Chest/Head"));
            host.RunFrame();
            Press(panels.Inspector.Control("RigidBody.drag/-"));
            Assert.NotNull(panels.Inspector.ErrorOn("RigidBody.drag"));
            Press(panels.LevelTools.Control("newPair"));
            panels.LevelTools.ProbeMoves = [Moves.Nothing, "drag 0>1", "drag 1>0", "lift 0>1"];
            Press(panels.LevelTools.Control("probe"));
            var job = panels.LevelTools.Probe!;
            for (int i = 0; i < 60_000 && !job.Wait(5); i++) host.RunFrame();
            host.Run(3);
            string first = Path.Combine(shots, "editpanels-head-" + width + "x" + height + ".png");
            Assert.True(Screen.CaptureNextFrame(first));
            host.Run(3);
            Assert.True(File.Exists(first), first);

            // A theme's pieces in the palette, the ground in the inspector.
            Press(panels.Palette.ButtonNamed("nextFamily")!.GetComponent<RectTransform>());
            panels.Inspector.Show(session.Find("Ground"));
            host.Run(3);
            string second = Path.Combine(shots, "editpanels-ground-" + width + "x" + height + ".png");
            Assert.True(Screen.CaptureNextFrame(second));
            host.Run(3);
            Assert.True(File.Exists(second), second);
            Assert.Empty(host.Errors);
        }
    }
}
