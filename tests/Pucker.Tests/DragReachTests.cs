using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Pucker.Tests;

/// <summary>
/// How strong a finger is: over a wall between the two, a character can be carried when the wall is low and not
/// when it is as tall as the character, whatever path the finger takes.
/// </summary>
public sealed class DragReachTests : IDisposable
{
    readonly ScratchData dir = new("reach");
    readonly string real = Resources.ContentRoot;
    readonly ScratchContent content = new();
    GameHost host = null!;

    public DragReachTests()
    {
        CopyContent(real, content.Root);
    }

    public void Dispose()
    {
        Input.ClearPointer(0);
        host?.Dispose();
        content.Dispose();
        dir.Dispose();
    }

    static void CopyContent(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }

    /// <summary>The first level, with a wall of the given height halfway between the two and the girl a little further off.</summary>
    Main Start(float wallHeight, float apart)
    {
        string wall = wallHeight <= 0 ? "" : $$"""
            ,{
              "name": "Wall",
              "position": [0, {{(wallHeight / 2).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0],
              "components": [
                {"type": "BoxCollider", "size": [0.3, {{wallHeight.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 1.2]}
              ]
            }
            """;
        string half = (apart / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        content.Write("Levels/Main/Reach.json", $$"""
            {
              "name": "Reach",
              "components": [
                {
                  "type": "Level",
                  "targets": [{"collider0": "@Reach/Boy/Pelvis/Chest/Head/Face/Lips#SphereCollider", "collider1": "@Reach/Girl/Pelvis/Chest/Head/Face/Lips#SphereCollider"}],
                  "targetJointType": "Configurable"
                }
              ],
              "children": [
                {"name": "Ground", "position": [0, -0.5, 0], "components": [{"type": "BoxCollider", "size": [14, 1, 3]}]},
                {"name": "Boy", "template": "Prefabs/Characters/Boy", "position": [-{{half}}, 0, 0]},
                {"name": "Girl", "template": "Prefabs/Characters/Girl", "position": [{{half}}, 0, 0]}
                {{wall}}
              ]
            }
            """);
        content.Write("LevelTables/Reach.json", """{ "type": "LevelTable", "rootPath": "Main", "levelNames": ["Reach"] }""");
        host = GameSession.Open(dir, new LaunchOptions { Seed = 2, Table = "Reach", Level = 0 }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(40);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    RigidBody Body(Main main, string path) => main.Level!.Transform.Find(path)!.SceneObject.GetComponent<RigidBody>()!;

    // A finger stays on the screen.
    static Vector2 Screen(Main main, Vector3 world)
    {
        var s = main.mainCamera!.WorldToScreenPoint(world);
        return Vector2.Clamp(new Vector2(s.X, s.Y), new Vector2(2, 2), new Vector2(Pucker.Engine.Screen.Width - 2, Pucker.Engine.Screen.Height - 2));
    }

    /// <summary>Press the boy's head, move the finger through the world points (each over the seconds), hold; true when they kissed.</summary>
    bool Carry(Main main, (Func<Vector3> at, float seconds)[] path, float hold = 2f, string grab = "Boy/Pelvis/Chest/Head")
    {
        var head = Body(main, grab);
        var finger = Screen(main, head.Position);
        Input.SetPointer(0, finger, true);
        host.RunFrame();
        foreach (var (at, seconds) in path)
        {
            var from = finger;
            int frames = (int)(seconds * 60);
            for (int i = 1; i <= frames && !main.Level!.IsKissed(0); i++)
            {
                finger = Vector2.Lerp(from, Screen(main, at()), i / (float)frames);
                Input.SetPointer(0, finger, true);
                host.RunFrame();
            }
        }
        var last = path[^1].at;
        for (int i = 0; i < hold * 60 && !main.Level!.IsKissed(0); i++)
        {
            finger = Screen(main, last());
            Input.SetPointer(0, finger, true);
            host.RunFrame();
        }
        Input.SetPointer(0, finger, false);
        host.RunFrame();
        return main.Level!.IsKissed(0);
    }

    // Up well over the wall, across, and down to her lips: the path a player tries first.
    (Func<Vector3>, float)[] Over(Main main, float wallHeight)
    {
        var girl = Body(main, "Girl/Pelvis/Chest/Head");
        return [(() => new Vector3(-0.6f, wallHeight + 3f, 0), 1.0f), (() => new Vector3(0.6f, wallHeight + 3f, 0), 1.0f), (() => girl.Position + new Vector3(-0.3f, 0.1f, 0), 1.5f)];
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.1f, true)]
    [InlineData(1.7f, false)]
    [InlineData(1.9f, false)]
    public void A_finger_carries_a_character_over_a_low_wall_and_not_over_one_as_tall_as_itself(float wallHeight, bool over)
    {
        var main = Start(wallHeight, 2.4f);
        bool kissed = Carry(main, Over(main, wallHeight));
        Assert.Equal(over, kissed);
    }

    [Theory]
    [InlineData("Boy/Pelvis")]
    [InlineData("Boy/Pelvis/Chest")]
    public void Taken_by_the_hips_or_the_chest_a_character_gets_no_higher_than_by_the_head(string grab)
    {
        // The hips are 0.7 m below the head: a reach counted from the held point would lift the head that much higher.
        var main = Start(1.5f, 2.4f);
        Assert.False(Carry(main, Over(main, 1.5f), 2f, grab));
    }

    [Fact]
    public void A_flick_up_does_not_throw_a_character_higher_than_a_finger_lifts_it()
    {
        var main = Start(0, 2.4f);
        var head = Body(main, "Boy/Pelvis/Chest/Head");
        var from = Screen(main, head.Position);
        Input.SetPointer(0, from, true);
        host.RunFrame();
        var top = new Vector2(from.X, Pucker.Engine.Screen.Height - 2);
        for (int i = 1; i <= 9; i++)
        {
            Input.SetPointer(0, Vector2.Lerp(from, top, i / 9f), true);
            host.RunFrame();
        }
        Input.SetPointer(0, top, false);
        float highest = 0;
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame();
            highest = MathF.Max(highest, head.Position.Y);
        }
        // The floor is at 0: the head rises no more than a little over the finger's reach.
        Assert.True(highest < main.settings.dragLines[0].liftHeight + 0.4f, "the flicked head rose to " + highest + " m");
    }
}
