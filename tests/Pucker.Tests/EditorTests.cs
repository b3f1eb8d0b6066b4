/*
 * Exercises edit sessions on the real level files, comparing the JSON document, the objects built
 * from it, the text written out and the level the game then loads. A host must exist before a
 * session is opened; edits then go through calls returning an Ok result, and State turns document
 * and poses into one string that can be compared before and after. The saving test works on a
 * scratch copy of the content. The play tests run a full game beside the session: HoldGame empties
 * Main of its level, Play puts the edited level there, and Stop takes it out again.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pucker.Editing;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>The editing core on the real content: the JSON model, the edit world, undo, play and stop, recording.</summary>
public sealed class EditorTests : IDisposable
{
    /// <summary>
    /// The play tests run their game session on this folder, and the recorded solution is written
    /// here. xUnit makes a new instance of the class for each test, so tests do not share it.
    /// </summary>
    readonly ScratchData dir = new("edit");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Yields each distinct level path once, under the first table and index that name it, so a
    /// level listed in several catalogues is opened by the theory only once.
    /// </summary>
    public static TheoryData<string, int, string> Levels()
    {
        var data = new TheoryData<string, int, string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Ordinal order fixes which table claims a shared level; the order in which the file
        // system lists files is not guaranteed.
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "LevelTables"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            string rootPath = doc.RootElement.GetProperty("rootPath").GetString()!;
            int i = 0;
            foreach (var name in doc.RootElement.GetProperty("levelNames").EnumerateArray())
            {
                string path = "Levels/" + rootPath + "/" + name.GetString();
                if (seen.Add(path)) data.Add(Path.GetFileNameWithoutExtension(file), i, path);
                // Counts skipped duplicates too, because the index must stay the position in
                // levelNames: for A, B, A, C the last one is added with index 3, not 2.
                i++;
            }
        }
        return data;
    }

    /// <summary>
    /// For tests that need only the engine and a session, with no running Main. The game's types
    /// are registered before the host is made, and the fixed seed keeps runs alike.
    /// </summary>
    static GameHost Host()
    {
        GameSession.RegisterGameTypes();
        return GameHost.CreateHeadless(new LaunchOptions { Seed = 1 });
    }

    // A copy of the content to save into, so the real files stay as they are.
    static ScratchContent CopyOfContent()
    {
        // Read before the ScratchContent is made, because from then on sessions save under the
        // scratch root.
        string real = Resources.ContentRoot;
        var scratch = new ScratchContent();
        // Folders come first, since File.Copy does not create missing ones. It also throws on an
        // existing file, so the scratch root must not already hold any of these.
        foreach (var d in Directory.GetDirectories(real, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(scratch.Root, Path.GetRelativePath(real, d)));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(scratch.Root, Path.GetRelativePath(real, f)));
        return scratch;
    }

    /// <summary>
    /// A ray along +Z that starts at z -10, so only the point's x and y matter and no camera or
    /// perspective takes part in the pick.
    /// </summary>
    static Ray Towards(Vector3 point) => new(new Vector3(point.X, point.Y, -10), Vector3.UnitZ);

    /// <summary>
    /// Joins two views of the session: the JSON shows a change to the document, the poses show
    /// objects that no longer agree with it. Comparing only one of them would miss half of a bad
    /// undo.
    /// </summary>
    static string State(EditSession s) => EditJson.Compact(s.Root) + "\n" + string.Join("\n", s.Poses());

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_opens_and_saves_without_edits_byte_for_byte(string table, int index, string path)
    {
        using var host = Host();
        var session = EditSession.Open(table, index);
        Assert.NotNull(session);
        Assert.Equal(path, session.ResourcePath);
        // Opening must not reorder members, rewrite numbers or change the layout, or a save would
        // alter parts of the file nobody edited.
        Assert.Equal(File.ReadAllText(session.FilePath), session.FileText());
        // Every object of the edit world belongs to a node of the file.
        foreach (var t in session.World.GetComponentsInChildren<Transform>(true)) Assert.NotNull(session.NodeOf(t.SceneObject));
        Assert.NotNull(session.World.GetComponent<Level>());
    }

    [Fact]
    public void A_scripted_session_places_a_wall_between_the_characters_moves_the_girl_and_saves()
    {
        // Declared before the host so that it is disposed after it, and before the session so that
        // both saves land in the copy.
        using var content = CopyOfContent();
        using var host = Host();
        var s = EditSession.Open("49", 0)!;
        Assert.Equal("Levels/Main/D01", s.ResourcePath);
        var palette = EditPalette.Gather();
        Assert.Contains(palette, e => e.Family == "Characters" && e.Name == "Frog" && e.Partner == "Princess");
        Assert.Contains(palette, e => e.Family == "Gimmicks" && e.Name == "Crate");
        Assert.Contains(palette, e => e.Family.StartsWith("Gimmicks ", StringComparison.Ordinal));
        var wall = palette.Single(e => e.Family == "Theme Park" && e.Name == "Wall");
        Assert.True(s.Place(wall, new Vector2(0, 0.8f)).Ok);

        // A click on the girl's head picks the girl's node of the level, not the prefab's head.
        var head = s.Find("Girl/Pelvis/Chest/Head")!;
        var pick = s.Pick(Towards(head.Transform.Position))!;
        Assert.Equal("Girl", pick.NodeObject.Name);
        Assert.Equal("Prefabs/Characters/Girl", pick.Node["template"]!.GetValue<string>());
        // Move takes the position to stand at, not an offset: the girl ends at x 1.5 wherever she
        // stood before.
        Assert.True(s.Move(pick.Node, new Vector2(1.5f, 0)).Ok);
        Assert.Equal(new Vector3(1.5f, 0, 0), s.Find("Girl")!.Transform.Position);

        // The wall picked by a click and made taller in the inspector.
        var wallPick = s.Pick(Towards(new Vector3(0, 0.8f, 0)))!;
        Assert.Equal("Wall", wallPick.NodeObject.Name);
        Assert.True(s.SetField(wallPick.NodeObject, "BoxCollider", 0, "size", EditJson.Vector(new Vector3(0.3f, 2, 3))).Ok);
        s.Save();

        // Save without a path writes back to the level the session was opened from, here inside
        // the scratch root.
        var saved = File.ReadAllText(Path.Combine(content.Root, "Levels", "Main", "D01.json"));
        Assert.True(ContentFormat.IsFormatted(saved, out _));
        var root = JsonNode.Parse(saved)!.AsObject();
        var children = root["children"]!.AsArray().Select(c => c!.AsObject()).ToList();
        var girl = children.Single(c => c["name"]!.GetValue<string>() == "Girl");
        // Still the nested template, with only the changed member as an override.
        Assert.Equal(["name", "template", "position"], girl.Select(p => p.Key));
        Assert.Equal("[1.5,0,0]", girl["position"]!.ToJsonString());
        var w = children.Single(c => c["name"]!.GetValue<string>() == "Wall");
        Assert.Equal("[0,0.8,0]", w["position"]!.ToJsonString());
        // The indices below rely on the component order of the palette's wall: the collider first,
        // the component with the material third.
        var comps = w["components"]!.AsArray();
        Assert.Equal("BoxCollider", comps[0]!["type"]!.GetValue<string>());
        Assert.Equal("[0.3,2,3]", comps[0]!["size"]!.ToJsonString());
        Assert.Equal("Materials/Park/Wall", comps[2]!["sharedMaterial"]!.GetValue<string>());
        // What was not edited is as it was.
        Assert.Equal("[-0.7,0,0]", children.Single(c => c["name"]!.GetValue<string>() == "Boy")["position"]!.ToJsonString());

        // The saved level loads in the game and stands where it was edited.
        Resources.Forget("Levels/Main/D01");
        var level = Resources.Load<Level>("Levels/Main/D01")!;
        Assert.Equal(1.5f, level.Transform.Find("Girl")!.LocalPosition.X);

        // A new level goes into a catalogue by its file name.
        s.Save("Levels/Main/E01");
        // The second Save made E01 the session's level. It is appended to table 49 without the
        // "Levels/" prefix, and the session's Index moves from 0 to that last entry.
        Assert.True(s.AddToCatalogue("49").Ok);
        var table = LevelTable.Load("49")!;
        Assert.Equal("Main/E01", table.GetLevelPath(table.Count - 1));
        Assert.Equal(table.Count - 1, s.Index);
    }

    [Fact]
    public void A_field_given_what_it_cannot_take_is_refused_on_the_field_and_the_level_stays_as_it_was()
    {
        using var host = Host();
        var s = EditSession.Open("49", 0)!;
        string before = State(s);
        var ground = s.Find("Ground")!;
        // Four refusals follow: a string for a vector, a member and a component type the ground
        // cannot take, and a target pair that uses the ground itself.
        var r = s.SetField(ground, "BoxCollider", 0, "size", JsonValue.Create("big"));
        Assert.False(r.Ok);
        Assert.Equal("size", r.Field);
        Assert.Contains("size", r.Error);
        Assert.False(s.SetField(ground, "BoxCollider", 0, "weight", JsonValue.Create(3)).Ok);
        Assert.False(s.SetField(ground, "SphereCollider", 0, "radius", JsonValue.Create(3)).Ok);
        Assert.False(s.SetTargetPair(0, ground, s.Find("Girl")!).Ok);
        Assert.Equal(before, State(s));
        // A refused edit must leave no undo step, or the next undo would seem to do nothing.
        Assert.False(s.CanUndo);
    }

    [Fact]
    public void Undo_and_redo_over_a_mixed_sequence_return_each_earlier_state_exactly()
    {
        using var host = Host();
        var s = EditSession.Open("49", 6)!;
        var palette = EditPalette.Gather();
        // Entry 0 is the level as opened and entry i the state after i edits, so the position in
        // the list equals the number of undo steps.
        var states = new List<string> { State(s) };
        // Records a state only after a successful edit. Each edit must therefore make exactly one
        // undo step, however many objects it touches.
        void Check(EditResult r)
        {
            Assert.True(r.Ok, r.Error);
            states.Add(State(s));
        }
        // Place hands back the new node, which stays usable for the edits after it. Move, Rotate,
        // Duplicate and Delete take nodes while SetField and SetTargetPair take objects, hence the
        // NodeOf and ObjectOf calls.
        Check(s.Place(palette.First(e => e.Name == "Crate" && e.Family == "Theme Park"), new Vector2(0.3f, 1), out var crate));
        Check(s.Rotate(crate!, 30));
        Check(s.Duplicate(crate!));
        Check(s.Move(s.NodeOf(s.Find("Boy")!)!, new Vector2(-1, 0.2f)));
        // Inside a nested template: an override on the character's node.
        Check(s.SetField(s.Find("Girl/Pelvis/Chest/Head")!, "RigidBody", 0, "mass", JsonValue.Create(2.5)));
        Check(s.Place(palette.First(e => e.Name == "Frog"), new Vector2(2, 0)));
        Check(s.Place(palette.First(e => e.Name == "Princess"), new Vector2(3, 0), out var princess));
        Check(s.SetTargetPair(1, s.Find("Frog/Pelvis")!, s.ObjectOf(princess!)!));
        Check(s.Delete(s.NodeOf(s.Find("Crate")!)!));
        Assert.Contains("\"mass\":2.5", EditJson.Compact(s.Root));
        // The pair was given the frog's pelvis, yet the stored reference names the SphereCollider
        // on the lips: SetTargetPair finds the collider from the part it is given.
        Assert.Contains("@" + s.World.Name + "/Frog/Pelvis/Chest/Head/Face/Lips#SphereCollider", EditJson.Compact(s.Root));

        // Nine edits give ten states, so this runs from index 8 down to 0 with nine undos, and the
        // tenth undo must be refused.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(s.Undo());
            Assert.Equal(states[i], State(s));
        }
        Assert.False(s.Undo());
        for (int i = 1; i < states.Count; i++)
        {
            Assert.True(s.Redo());
            Assert.Equal(states[i], State(s));
        }
        Assert.False(s.Redo());
        // Back to the start, the file is the file.
        while (s.Undo()) { }
        // Compares the formatted text, which State cannot vouch for because its JSON is compact.
        Assert.Equal(File.ReadAllText(s.FilePath), s.FileText());
    }

    [Fact]
    public void Play_runs_the_edited_level_and_stop_brings_back_the_edited_state_exactly()
    {
        using var session = GameSession.Open(dir, "49", 0, 1);
        var host = session.Host;
        Assert.True(session.LoadGame());
        host.Run(3);
        var main = session.Main!;
        var s = EditSession.Open("49", 0)!;
        // Takes the game's own level out of play, so the level that Main shows later can only be
        // the one Play puts there.
        EditSession.HoldGame(main);
        host.Run(2);
        Assert.Null(main.Level);
        Assert.True(s.Move(s.NodeOf(s.Find("Girl")!)!, new Vector2(1.1f, 0)).Ok);
        string edited = State(s);

        Assert.True(s.Play(main).Ok);
        host.Run(30);
        var level = main.Level!;
        // Thirty frames of physics have passed, so the girl may have shifted a little; anything
        // from 0.8 to 1.4 is accepted.
        Assert.Equal(1.1f, level.Transform.Find("Girl")!.Position.X, 0.3f);
        Assert.Equal(0, main.CurrentLevelIndex);
        // Play changes the played level, never the edited one.
        Input.SetPointer(0, ScreenOf(main, level.Transform.Find("Boy/Pelvis/Chest/Head")!.Position), true);
        host.Run(20);
        Input.ClearPointer(0);
        host.Run(5);
        Assert.True(s.Stop().Ok);
        host.Run(3);
        Assert.Null(main.Level);
        Assert.Equal(edited, State(s));
        // One undo reaches the move made before Play, which shows that playing and stopping keep
        // the history and add no step to it.
        Assert.True(s.Undo());
        Assert.Equal(File.ReadAllText(s.FilePath), s.FileText());
        Assert.True(s.Redo());
        Assert.Equal(edited, State(s));
    }

    /// <summary>
    /// Gives the pixel position to press for a world point, dropping the depth. It holds only for
    /// the moment of the call, so a moving body needs a new call each frame.
    /// </summary>
    static Vector2 ScreenOf(Main main, Vector3 world)
    {
        var p = main.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_play_recorded_as_a_solution_clears_the_level_when_the_solution_player_plays_it()
    {
        using var session = GameSession.Open(dir, "49", 0, 1);
        var host = session.Host;
        Assert.True(session.LoadGame());
        host.Run(3);
        var main = session.Main!;
        var s = EditSession.Open("49", 0)!;
        EditSession.HoldGame(main);
        Assert.True(s.Play(main).Ok);
        var recorder = main.SceneObject.AddComponent<SolutionRecorder>();
        recorder.main = main;
        // Begins before the 40 settling frames, so the wait before the first press is recorded as
        // well.
        recorder.Begin();
        host.Run(40);
        var level = main.Level!;
        Vector3 Head(string who) => level.Transform.Find(who + "/Pelvis/Chest/Head")!.GetComponent<RigidBody>()!.WorldCenterOfMass;

        // The maker's hand: the boy's head pulled over to the girl's, then held at her lips.
        var at = ScreenOf(main, Head("Boy"));
        Input.SetPointer(0, at, true);
        host.RunFrame();
        // Moves the finger in a straight line from where it is to a goal worked out anew each
        // frame, as the girl moves too. With 72 frames, frame 36 is halfway and frame 72 lands on
        // the goal. The start is kept in from, because at changes on each pass, and at carries
        // over so the next slide joins on without a jump.
        void Slide(Vector2 offset, int frames)
        {
            var from = at;
            for (int f = 1; f <= frames; f++)
            {
                at = Vector2.Lerp(from, ScreenOf(main, Head("Girl") + new Vector3(offset, 0)), f / (float)frames);
                Input.SetPointer(0, at, true);
                host.RunFrame();
            }
        }
        // Goes first to a point above and left of her head, rests, then comes down beside it. The
        // offsets are in world units from her head's centre of mass.
        Slide(new Vector2(-0.3f, 0.4f), 72);
        host.Run(30);
        Slide(new Vector2(-0.25f, 0), 36);
        // The finger stays down while the kiss is held; the cap ends the wait if the level never
        // does.
        for (int f = 0; f < 150 && !level.End; f++) host.RunFrame();
        // The release gets a frame of its own before the recorder ends, so that it can be
        // recorded.
        Input.SetPointer(0, at, false);
        host.RunFrame();
        Input.ClearPointer(0);
        Assert.True(level.Cleared, "the scripted play did not clear D01");
        recorder.End();

        string file = Path.Combine(dir, "D01.solution.json");
        recorder.Save(file);
        var text = File.ReadAllText(file);
        Assert.True(ContentFormat.IsFormatted(text, out _));
        var solution = Solution.Parse(text);
        Assert.Equal(Solution.Kind.Press, solution.Actions.First(a => a.Kind != Solution.Kind.Wait).Kind);
        // The press is stored by body path and not just as a screen point. The whole solution is
        // the failure message, to show what was recorded instead.
        Assert.True("Boy/Pelvis/Chest/Head" == solution.Actions.First(a => a.Kind == Solution.Kind.Press).Targets[0].Body, text);
        Assert.Contains(solution.Actions, a => a.Kind == Solution.Kind.Move);

        // Replayed at once on the edited level, from its start.
        Assert.True(s.Replay(solution).Ok);
        host.RunFrame();
        host.RunFrame();
        var replayed = main.Level!;
        // The first level has already ended and cleared, so checking it by mistake would pass
        // without any replay.
        Assert.NotSame(level, replayed);
        for (int f = 0; f < 1200 && !replayed.End; f++) host.RunFrame();
        Assert.True(replayed.Cleared, "the recorded solution did not clear D01:\n" + text);
        Assert.True(s.Stop().Ok);
    }
}
