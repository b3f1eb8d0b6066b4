/*
 * Drives the level editor inside a running game and checks three things: the live scene, the
 * editor's own state and the JSON it saves. A test opens a level through Start, or through
 * GameSession when it needs special launch options, and Run joins that session to its EditorMode
 * with helpers for keys, clicks and drags. Input is static state that a frame picks up, so the
 * helpers set the input first and run a frame after it. Tests that save make their content copy
 * before the game opens; using declarations dispose in reverse, so the copy outlives the run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pucker.Editing;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>The editor in the running game, driven through the real input path: keys, the pointer and the toolbar.</summary>
public sealed class EditorModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so sessions of different tests
    /// do not share this data folder.
    /// </summary>
    readonly ScratchData dir = new("editmode");

    public void Dispose() => dir.Dispose();

    // A copy of the content to save into, so the real files stay as they are.
    static ScratchContent CopyOfContent()
    {
        // Read before the ScratchContent is made: making one redirects the content root, and read
        // afterwards this path would name the copy itself.
        string real = Resources.ContentRoot;
        var scratch = new ScratchContent();
        // Folders come first because File.Copy does not create a missing one. The relative path
        // keeps every file at its place, so Levels/Main/D02.json is found under the copy's Root as
        // under the real one.
        foreach (var d in Directory.GetDirectories(real, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(scratch.Root, Path.GetRelativePath(real, d)));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(scratch.Root, Path.GetRelativePath(real, f)));
        return scratch;
    }

    /// <summary>
    /// Owns the session and closes it on Dispose. Main may be used only once LoadGame has
    /// succeeded, and Mode.Session only once the editor has opened a level.
    /// </summary>
    sealed class Run(GameSession session, EditorMode mode) : IDisposable
    {
        public void Dispose() => session.Dispose();

        public GameHost Host => session.Host;
        public Main Main => session.Main!;
        public EditorMode Mode => mode;

        /// <summary>
        /// Holds the modifiers for exactly one frame, so Key(KeyZ, KeyLeftControl) is a single
        /// Ctrl+Z and the next press starts with none held.
        /// </summary>
        public void Key(int key, params int[] held)
        {
            foreach (int h in held) Input.SetKeyHeld(h, true);
            Input.QueueKeyPress(key);
            Host.RunFrame();
            foreach (int h in held) Input.SetKeyHeld(h, false);
        }

        /// <summary>
        /// Projects with the camera as it stands now, so a result kept from before the camera moves
        /// or changes its lens points somewhere else afterwards.
        /// </summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var p = Main.mainCamera!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>
        /// Down and up fall in two frames, so the game sees a press and then a release; both set in
        /// one frame would leave only the release. The pointer is not cleared afterwards, as it is
        /// after a drag.
        /// </summary>
        public void Click(Vector2 at)
        {
            Input.SetPointer(0, at, true);
            Host.RunFrame();
            Input.SetPointer(0, at, false);
            Host.RunFrame();
        }

        /// <summary>
        /// Takes world points and projects each step afresh. With the default 12 frames it runs 15
        /// in all: one for the press, 12 moving, one for the release and one with the pointer gone.
        /// </summary>
        public void Drag(Vector3 from, Vector3 to, int frames = 12)
        {
            Input.SetPointer(0, ScreenOf(from), true);
            Host.RunFrame();
            for (int f = 1; f <= frames; f++)
            {
                // The cast keeps the division from being whole-number, which would hold the
                // pointer at the start until the last step. With 12 frames the steps are 1/12,
                // 2/12 and so on, ending exactly on the target.
                Input.SetPointer(0, ScreenOf(Vector3.Lerp(from, to, f / (float)frames)), true);
                Host.RunFrame();
            }
            Input.SetPointer(0, ScreenOf(to), false);
            Host.RunFrame();
            // Cleared only after a frame has seen the release, so the drag ends as a release and
            // not as a pointer that vanished.
            Input.ClearPointer(0);
            Host.RunFrame();
        }

        /// <summary>
        /// Goes through the pointer at the centre of the button's rectangle, so the button has to
        /// be on screen and uncovered for the press to reach it.
        /// </summary>
        public void Press(Button b) => Click(b.GetComponent<RectTransform>()!.GetScreenRect().Center);

        /// <summary>
        /// Reads the edit session's world, not the level being played; in play the two stand apart.
        /// </summary>
        public Vector3 Head(string who) => mode.Session!.Find(who + "/Pelvis/Chest/Head")!.Transform.Position;
    }

    /// <summary>
    /// The level index counts from 0: index 1 of table 49 opens D02. A mode passed in lets a test
    /// choose its constructor options, and it joins the host only after the game has loaded.
    /// </summary>
    Run Start(string table, int level, EditorMode? mode = null)
    {
        var session = GameSession.Open(dir, table, level, 1);
        Assert.True(session.LoadGame());
        mode ??= new EditorMode();
        session.Host.AddSystem(mode);
        return new Run(session, mode);
    }

    /// <summary>
    /// Joins the JSON with the poses of the live objects, so comparing two states catches a body
    /// that drifted although the document stayed the same, and the reverse.
    /// </summary>
    static string State(EditSession s) => EditJson.Compact(s.Root) + "\n" + string.Join("\n", s.Poses());

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so each lookup also checks that the
    /// name is unique among the children.
    /// </summary>
    static JsonObject Child(JsonObject root, string name) => root["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => c["name"]!.GetValue<string>() == name);

    [Fact]
    public void A_scripted_session_picks_and_drags_the_girl_copies_the_wall_undoes_redoes_and_saves()
    {
        using var content = CopyOfContent();
        using var run = Start("49", 1);
        var main = run.Main;
        Vector3? framed = null;
        // Takes the camera from the first frame that has a level. If none comes within 30 frames,
        // framed stays null and the assert after the loop fails.
        for (int f = 0; f < 30 && framed == null; f++)
        {
            run.Host.RunFrame();
            if (main.Level != null) framed = main.mainCamera!.Transform.Position;
        }
        Assert.NotNull(framed);
        run.Host.Run(20);

        // E: the level stops and goes, the game's widgets hide, the edit world is on screen and framed as the game framed the level.
        run.Key(EditorMode.KeyE);
        var mode = run.Mode;
        Assert.True(mode.Active);
        var s = mode.Session!;
        Assert.Equal("Levels/Main/D02", s.ResourcePath);
        run.Host.Run(2);
        Assert.Null(main.Level);
        Assert.False(main.mainUiCanvas!.SceneObject.ActiveInHierarchy);
        Assert.True(mode.Toolbar!.Shown);
        Assert.Same(s.World, mode.ShownWorld);
        // The game frames its level once the warm-up has settled the bodies a little; the edit world stands as written.
        Assert.True(Vector3.Distance(framed.Value, main.mainCamera!.Transform.Position) < 0.2f, framed + " against " + main.mainCamera.Transform.Position);

        // A click on the girl's head picks the girl; dragged 1 m to the left, she is one undo step.
        var girlAt = s.Find("Girl")!.Transform.Position;
        // The pointer grips the head, yet the pick is the whole girl: a hit on a body part counts
        // for the level's node that holds it.
        var head = run.Head("Girl");
        run.Drag(head, head - Vector3.UnitX);
        Assert.Equal("Girl", mode.Picked!.NodeObject.Name);
        Assert.True(mode.Outline!.SceneObject.ActiveSelf);
        // Taken from the mode again, so the checks below do not rest on the drag having kept the
        // same session object.
        s = mode.Session!;
        Assert.Equal(girlAt.X - 1, s.Find("Girl")!.Transform.Position.X, 3);
        // A dozen moving frames make one entry, because the drag is recorded as a whole.
        Assert.Equal(["move"], s.UndoNames);

        // The wall picked by a click, copied with Ctrl+D, the copy turned a snapped step with Shift and the wheel.
        var wall = s.Find("Wall")!;
        var wallAt = wall.Transform.Position;
        run.Click(run.ScreenOf(wallAt));
        Assert.Equal("Wall", mode.Picked!.NodeObject.Name);
        run.Key(EditorMode.KeyD, EditorMode.KeyLeftControl);
        Assert.Equal("Wall2", mode.Picked!.NodeObject.Name);
        // Set by hand because Key can only queue a key press, and Shift has to be down in the very
        // frame that reads the wheel.
        Input.SetKeyHeld(EditorMode.KeyLeftShift, true);
        Input.QueueWheel(1);
        run.Host.RunFrame();
        Input.SetKeyHeld(EditorMode.KeyLeftShift, false);
        // One wheel step with Shift turns the copy by 15 degrees about Z.
        Assert.Equal("[0,0,15]", Child(mode.Session!.Root, "Wall2")["rotation"]!.ToJsonString());
        // Three edits are in this state: the move, the copy and the turn. The two undos below take
        // back the last two and leave the girl's move.
        string edited = State(mode.Session!);

        // Undo twice takes the turn and the copy away; redo brings them back exactly.
        run.Key(EditorMode.KeyZ, EditorMode.KeyLeftControl);
        // The right Ctrl here and the left one above, so both are shown to work as the modifier.
        run.Key(EditorMode.KeyZ, EditorMode.KeyRightControl);
        Assert.Null(mode.Session!.Find("Wall2"));
        run.Key(EditorMode.KeyY, EditorMode.KeyLeftControl);
        // The second redo goes through the toolbar, so the key and the button are shown to walk
        // the same undo history.
        run.Press(mode.Toolbar.RedoButton);
        Assert.Equal(edited, State(mode.Session!));
        Assert.True(mode.Unsaved);

        // Saved by the toolbar's button, in the content format, with only what changed.
        run.Press(mode.Toolbar.SaveButton);
        Assert.False(mode.Unsaved);
        var saved = File.ReadAllText(Path.Combine(content.Root, "Levels", "Main", "D02.json"));
        Assert.True(ContentFormat.IsFormatted(saved, out _));
        var root = JsonNode.Parse(saved)!.AsObject();
        var girl = Child(root, "Girl");
        // The exact list of keys: a move may add a position, but no rotation and no overrides for
        // the parts inside the template.
        Assert.Equal(["name", "template", "position"], girl.Select(p => p.Key));
        Assert.Equal(girlAt.X - 1, girl["position"]![0]!.GetValue<float>(), 3);
        var copy = Child(root, "Wall2");
        // Ctrl+D sets the copy 0.5 to the right of its source, and turning it does not shift it.
        Assert.Equal(wallAt.X + 0.5f, copy["position"]![0]!.GetValue<float>(), 3);
        Assert.Equal("[0,0,15]", copy["rotation"]!.ToJsonString());
        Assert.Equal(Child(root, "Wall")["components"]!.ToJsonString(), copy["components"]!.ToJsonString());
        // The copy stands directly after its source, and the other children keep their order.
        Assert.Equal(["Theme", "Ground", "Wall", "Wall2", "Boy", "Girl"], root["children"]!.AsArray().Select(c => c!["name"]!.GetValue<string>()));
    }

    [Fact]
    public void Play_runs_the_edited_level_and_stop_brings_back_the_edited_json_and_poses_then_E_returns_to_the_game()
    {
        // Works on the real content without a copy, which holds only as long as nothing in this
        // test saves.
        using var run = Start("49", 0);
        var main = run.Main;
        run.Host.Run(10);
        run.Key(EditorMode.KeyE);
        var mode = run.Mode;
        var head = run.Head("Boy");
        run.Drag(head, head + new Vector3(-0.5f, 0, 0));
        string edited = State(mode.Session!);

        // P plays the edited level as the game would: its widgets back, physics running, the edit world off screen.
        run.Key(EditorMode.KeyP);
        run.Host.Run(30);
        Assert.True(mode.Playing);
        var level = main.Level!;
        Assert.True(main.mainUiCanvas!.SceneObject.ActiveInHierarchy);
        Assert.Null(mode.ShownWorld);
        // Compared to one decimal only, since physics has been moving the played boy while the
        // edited one stands still.
        Assert.Equal(mode.Session!.Find("Boy")!.Transform.Position.X, level.Transform.Find("Boy")!.Position.X, 1);
        // A drag in play changes the played level only.
        var played = level.Transform.Find("Girl/Pelvis/Chest/Head")!.Position;
        run.Drag(played, played + new Vector3(-1, 0.5f, 0), 20);
        run.Host.Run(10);

        // The toolbar's Stop: the edited state exactly, on screen and framed again, the game's widgets hidden.
        run.Press(mode.Toolbar!.PlayButton);
        // The same button starts and stops play, depending on whether a level is being played.
        run.Host.Run(2);
        Assert.False(mode.Playing);
        Assert.Null(main.Level);
        Assert.Equal(edited, State(mode.Session!));
        Assert.Same(mode.Session!.World, mode.ShownWorld);
        Assert.False(main.mainUiCanvas.SceneObject.ActiveInHierarchy);
        // Framed on the edited level, the same after every stop.
        var camera = main.mainCamera!.Transform.Position;
        run.Key(EditorMode.KeyP);
        run.Host.Run(20);
        run.Key(EditorMode.KeyP);
        Assert.Equal(edited, State(mode.Session!));
        // Compared with no tolerance: the framing must come from the edited level alone, not from
        // how long it played or where the bodies ended up.
        Assert.Equal(camera, main.mainCamera.Transform.Position);
        // Undo reaches back over the play.
        run.Key(EditorMode.KeyZ, EditorMode.KeyLeftControl);
        // A single undo is enough to match the file on disk, which shows that two rounds of play
        // added no undo steps of their own.
        Assert.Equal(File.ReadAllText(mode.Session!.FilePath), mode.Session.FileText());

        // E again: the game plays the level at its place, as its file has it.
        run.Key(EditorMode.KeyE);
        run.Host.Run(30);
        Assert.False(mode.Active);
        Assert.NotNull(main.Level);
        Assert.Equal(0, main.CurrentLevelIndex);
        Assert.True(main.mainUiCanvas.SceneObject.ActiveInHierarchy);
        Assert.False(mode.Toolbar.Shown);
        Assert.Null(mode.ShownWorld);
    }

    [Fact]
    public void A_wall_placed_from_the_palette_between_the_characters_and_the_girl_moved_are_in_the_saved_file()
    {
        using var content = CopyOfContent();
        // Opened by hand and not through Start, because the palette test needs Edit set and a
        // landscape window.
        var game = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "49", Level = 0, WindowWidth = 1280, WindowHeight = 720, Edit = true });
        Assert.True(game.LoadGame());
        var mode = new EditorMode();
        game.Host.AddSystem(mode);
        using var run = new Run(game, mode);
        run.Host.Run(30);
        run.Key(EditorMode.KeyE);
        Assert.True(mode.Active);
        var palette = mode.Panels!.Palette;
        // Bounded by the number of families, so a missing one fails on the assert below instead of
        // looping forever.
        for (int i = 0; i < palette.Families.Count && palette.Family != "Theme Park"; i++) run.Press(palette.ButtonNamed("nextFamily")!);
        Assert.Equal("Theme Park", palette.Family);
        var wallEntry = palette.Shown.Single(e => e.entry.Name == "Wall");
        run.Press(wallEntry.button);

        // The wall stands where the camera looks; dragged to half way between the two.
        var s = mode.Session!;
        // The level may have walls already, so the new one is the last whose name starts with
        // Wall. Its actual name is used from here on.
        var placed = s.World.Transform.Children.Select(c => c.SceneObject).Last(o => o.Name.StartsWith("Wall", StringComparison.Ordinal));
        float between = (s.Find("Boy")!.Transform.Position.X + s.Find("Girl")!.Transform.Position.X) / 2;
        var at = placed.Transform.Position;
        run.Drag(at, new Vector3(between, at.Y, at.Z));
        Assert.Equal(placed.Name, mode.Picked!.NodeObject.Name);
        var head = run.Head("Girl");
        run.Drag(head, head + new Vector3(0.5f, 0, 0));
        Assert.Equal("Girl", mode.Picked!.NodeObject.Name);
        // Names run from the newest edit to the oldest: the girl's move, the wall's move, then the
        // placing.
        Assert.Equal(["move", "move", "place Wall"], mode.Session!.UndoNames);

        run.Key(EditorMode.KeyS, EditorMode.KeyLeftControl);
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Root, "Levels", "Main", "D01.json")))!.AsObject();
        var wall = Child(saved, placed.Name);
        Assert.Equal(between, wall["position"]![0]!.GetValue<float>(), 2);
        var girl = Child(saved, "Girl");
        Assert.Equal("Prefabs/Characters/Girl", girl["template"]!.GetValue<string>());
        Assert.NotNull(girl["position"]);
        Assert.Empty(run.Host.Errors);
    }

    [Fact]
    public void A_landscape_editor_widens_the_lens_between_its_panels_and_play_gives_the_game_its_own()
    {
        var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "49", Level = 1, WindowWidth = 1280, WindowHeight = 720, Edit = true });
        Assert.True(session.LoadGame());
        var mode = new EditorMode();
        session.Host.AddSystem(mode);
        using var run = new Run(session, mode);
        run.Host.Run(10);
        var camera = run.Main.mainCamera!;
        // Kept before E is pressed, because the editor changes the lens of this same camera.
        float game = camera.FieldOfView;
        run.Key(EditorMode.KeyE);
        Assert.True(mode.Active);
        Assert.True(camera.FieldOfView > game * 1.5f, "the editor's lens is " + camera.FieldOfView + " against the game's " + game);
        run.Key(EditorMode.KeyP);
        Assert.True(mode.Playing);
        // Exact equality: play has to give back the game's own value, not one worked out again
        // that comes close.
        Assert.Equal(game, camera.FieldOfView);
        run.Key(EditorMode.KeyP);
        Assert.True(camera.FieldOfView > game * 1.5f);
    }

    [Fact]
    public void Edit_with_a_new_theme_opens_an_empty_level_that_joins_its_catalogue_when_saved()
    {
        using var content = CopyOfContent();
        // No key is pressed in this test: openAtStart brings the editor up by itself within the
        // first frames.
        using var run = Start("49", 0, new EditorMode(openAtStart: true, newTheme: "Space"));
        run.Host.Run(3);
        var mode = run.Mode;
        Assert.True(mode.Active);
        Assert.Equal("Levels/Main/Space01", mode.Session!.ResourcePath);
        Assert.Equal(["Theme", "Ground"], mode.Session.World.Transform.Children.Select(c => c.SceneObject.Name));
        // Counted before the save. Indexes start at 0, so the old count is also the index of the
        // level that joins at the end: with 10 levels, the new one gets index 10.
        int count = LevelTable.Load("49")!.Count;
        run.Key(EditorMode.KeyS, EditorMode.KeyLeftControl);
        Assert.True(File.Exists(Path.Combine(content.Root, "Levels", "Main", "Space01.json")));
        // Loaded again after the save, so the check reads the catalogue as it now stands.
        var table = LevelTable.Load("49")!;
        Assert.Equal(count + 1, table.Count);
        Assert.Equal("Main/Space01", table.GetLevelPath(count));
        Assert.Equal(count, mode.Session.Index);
    }

    [Fact]
    public void The_editor_is_there_from_a_checkout_or_with_edit_and_refused_from_a_package()
    {
        // The checkout checks have to come before the ScratchContent below, which changes the
        // answer for the rest of the test.
        Assert.True(EditorMode.FromCheckout());
        Assert.Null(EditorMode.Refusal(new LaunchOptions { Edit = true }));
        Assert.NotNull(EditorMode.Refusal(new LaunchOptions { Edit = true, NewTheme = "Nowhere" }));
        // A theme becomes part of a level's path, as Space does in Levels/Main/Space01, so a name
        // with path parts in it is refused.
        Assert.NotNull(EditorMode.Refusal(new LaunchOptions { Edit = true, NewTheme = "../Park" }));
        // A package: content/ beside the executable, no solution or repository above it.
        using var package = new ScratchContent();
        Assert.False(EditorMode.FromCheckout());
        Assert.Contains("source checkout", EditorMode.Refusal(new LaunchOptions { Edit = true }));
        // Without Edit there is nothing to refuse, even in a package; null stands for no refusal.
        Assert.Null(EditorMode.Refusal(new LaunchOptions()));
        using var headless = GameHost.CreateHeadless(new LaunchOptions());
        Assert.Null(EditorMode.Join(headless));
    }

    /// <summary>
    /// A null error means the line is accepted. The refused cases leave out one part each: --edit,
    /// --table or the theme's name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--edit", "--table", "49", "--level", "3" }, null)]
    [InlineData(new[] { "--edit", "--new", "Park", "--table", "49" }, null)]
    [InlineData(new[] { "--new", "Park", "--table", "49" }, "--new needs --edit")]
    [InlineData(new[] { "--edit", "--new", "Park" }, "--new needs --table NAME, the catalogue the new level joins")]
    [InlineData(new[] { "--edit", "--new" }, "--new needs a theme such as Park")]
    public void The_command_line_takes_edit_and_new(string[] args, string? error)
    {
        var o = LaunchOptions.Parse(args, out var why);
        Assert.Equal(error, why);
        // The options are read only when parsing succeeded; a refused line is finished once its
        // message matches.
        if (error != null) return;
        Assert.True(o!.Edit);
        Assert.Equal(args.Contains("--new") ? "Park" : null, o.NewTheme);
        Assert.Contains("--edit", LaunchOptions.Usage);
    }
}
