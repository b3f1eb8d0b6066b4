/*
 * Loads the start scene in a headless host and checks what the scene data sets up: references,
 * widget layout, control buttons, the drag bar's mesh and sounds. Tests call Start first, which
 * opens the game at a chosen window size and leaves the host in a field for Tap and Dispose.
 * Touches are fed through the static Input, and their effect shows only once the host has run a
 * frame. Layout is judged by screen rectangles in pixels, the same space the touches use.
 */
using System.Numerics;
using System.Reflection;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>The default scene as the player gets it: wired, laid out so touches land where they should.</summary>
public sealed class GameSceneTests : IDisposable
{
    readonly ScratchData dir = new("scene");
    /// <summary>
    /// Set by Start, so it is still null if a test fails before that; Dispose allows for this.
    /// </summary>
    GameHost host = null!;

    public void Dispose()
    {
        // Input is static, so a test that fails in the middle of a press would otherwise leave the
        // finger down for the next one.
        Input.ClearPointer(0);
        host?.Dispose();
        dir.Dispose();
    }

    Main Start(int width = 540, int height = 960)
    {
        // Progress at a whole round of the table, so all three control modes are unlocked.
        host = GameSession.Open(dir, new LaunchOptions { Seed = 3, Table = "49", Level = LevelTable.Load("49")!.Count, WindowWidth = width, WindowHeight = height }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        // Gives the scene a few frames to bring up its level; callers may rely on main.Level being
        // set.
        host.Run(5);
        var main = SceneObject.FindObjectOfType<Main>();
        Assert.NotNull(main);
        Assert.NotNull(main.Level);
        return main;
    }

    /// <summary>
    /// Press and release each get a frame, because a change of pointer state between two frames
    /// would go unseen.
    /// </summary>
    void Tap(Vector2 at)
    {
        Input.SetPointer(0, at, true);
        host.RunFrame();
        Input.SetPointer(0, at, false);
        host.RunFrame();
    }

    [Fact]
    public void Every_reference_of_the_controller_is_set()
    {
        var main = Start();
        var unset = new List<string>();
        // Uses reflection so that a public field added to Main later is covered without touching
        // this test. Value types cannot be missing and are skipped; an empty array counts as
        // unset, and one with a null entry is reported with "[]". Names are gathered first, so a
        // failure lists them all.
        foreach (var f in typeof(Main).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType.IsValueType) continue;
            var value = f.GetValue(main);
            if (value == null || value is Array { Length: 0 }) unset.Add(f.Name);
            else if (value is Array a && a.Cast<object?>().Any(e => e == null)) unset.Add(f.Name + "[]");
        }
        Assert.Empty(unset);
        // The loop above looks only at Main's own fields, so references one level further down are
        // checked by hand.
        var window = main.newControlWindow!;
        Assert.All(new[] { window.dragSprite, window.throwSprite, window.drawSprite }, Assert.NotNull);
        Assert.Equal("24", main.settings.dragLines[0].name);
        Assert.Same(main.mainCamera, main.inputHandler!.attachedCamera);
    }

    [Fact]
    public void The_control_buttons_switch_modes_in_drag_throw_draw_order()
    {
        var main = Start();
        var buttons = main.controlModeButtons;
        Assert.Equal(3, buttons.Length);
        Assert.All(buttons, b => Assert.True(b!.SceneObject.ActiveInHierarchy));
        // Left to right on screen, each under the name of its mode.
        var xs = buttons.Select(b => b!.GetComponent<RectTransform>()!.GetScreenRect().Center.X).ToArray();
        // Compares the centres with their sorted copy, so the buttons must run from left to right
        // in array order, which is also the order of the ControlMode values.
        Assert.Equal(xs.Order(), xs);
        for (int i = 0; i < buttons.Length; i++) Assert.Equal(((ControlMode)i).ToString(), buttons[i]!.Transform.Find("Label")?.SceneObject.GetComponent<Text>()?.Value);

        // Drag comes last so that it is reached by switching back to it, not found already
        // selected.
        foreach (var mode in new[] { ControlMode.Throw, ControlMode.Draw, ControlMode.Drag })
        {
            var button = buttons[(int)mode]!;
            Tap(button.GetComponent<RectTransform>()!.GetScreenRect().Center);
            Assert.Equal(mode, main.ControlMode);
            for (int i = 0; i < buttons.Length; i++)
            {
                var b = buttons[i]!;
                Assert.Equal(i == (int)mode, b.Selected);
                var face = Assert.Single(b.graphicList)!;
                Assert.Equal(b.Selected ? b.selectedColor : b.normalColor, face.color);
            }
        }
        // If the two colours were equal, the colour checks above would pass whichever button was
        // lit.
        Assert.NotEqual(buttons[0]!.selectedColor, buttons[0]!.normalColor);
    }

    /// <summary>
    /// Shapes from 3:4 to 9:20, since a layout that fits one can run off the edge or collide in
    /// another.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(1440, 3200)]
    [InlineData(720, 960)]
    public void The_widgets_sit_on_screen_without_overlapping(int width, int height)
    {
        var main = Start(width, height);
        var widgets = new List<(string name, Rect rect)>
        {
            ("kiss counter", Rect(main.kissCounter!)),
            ("level label", Rect(main.levelLabel!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!)),
            ("retry", Rect(main.retryButton!)),
            ("previous level", Rect(main.prevLevelButton!)),
            ("next level", Rect(main.nextLevelButton!)),
        };
        foreach (var mode in Enum.GetValues<ControlMode>()) widgets.Add((mode + " mode", Rect(main.controlModeButtons[(int)mode]!)));
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var (name, r) in widgets)
        {
            Assert.True(r.x >= 0 && r.y >= 0 && r.XMax <= screen.width && r.YMax <= screen.height, name + " leaves the screen: " + r);
        }
        // Takes each pair once: eight widgets make 28 pairs. Rectangles that only share an edge
        // count as apart.
        for (int i = 0; i < widgets.Count; i++)
        {
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i].rect, widgets[j].rect);
                bool apart = a.XMax <= b.x || b.XMax <= a.x || a.YMax <= b.y || b.YMax <= a.y;
                Assert.True(apart, widgets[i].name + " overlaps " + widgets[j].name);
            }
        }
    }

    static Rect Rect(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect();

    [Fact]
    public void A_press_on_the_play_area_reaches_the_game_behind_the_widgets()
    {
        var main = Start();
        var pointer = main.inputHandler!.MainPointer;
        // Points in the open area between the widgets, as fractions so that they follow the window
        // size. A widget moved over one of them fails this test.
        foreach (var fraction in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.2f, 0.7f), new Vector2(0.8f, 0.35f) })
        {
            var at = new Vector2(Screen.Width, Screen.Height) * fraction;
            Input.SetPointer(0, at, true);
            host.RunFrame();
            Assert.True(pointer.Down, "a press at " + at + " was taken by a widget");
            Assert.Equal(at, pointer.ScreenPosition);
            Input.SetPointer(0, at, false);
            host.RunFrame();
            // The pointer must be up again before the next point, or that press would not be a new
            // one.
            Assert.False(pointer.Down);
        }
    }

    [Fact]
    public void The_drag_bar_is_a_unit_bar_along_z()
    {
        var main = Start();
        var line = main.dragLine!;
        var renderer = main.dragLineRenderer!;
        Assert.False(line.SceneObject.ActiveSelf);
        var mesh = renderer.GetComponent<MeshFilter>()!.SharedMesh!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            // Takes each vertex from the renderer's space through world space into the line's, so
            // any offset, turn or scale between the two objects is counted.
            var p = line.InverseTransformPoint(renderer.Transform.TransformPoint(v));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The bar is 1 wide and high but runs from -1 to 1 in z, so a z scale of s on the line
        // gives a bar 2s long.
        Assert.True(Vector3.Distance(new Vector3(-0.5f, -0.5f, -1f), min) < 1e-3f, "low corner " + min);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 1f), max) < 1e-3f, "high corner " + max);
    }

    [Fact]
    public void The_music_starts_and_a_kiss_brings_its_sound()
    {
        Start();
        host.Run(10);
        Assert.Equal("Bgm1", SoundManager.Instance!.BgmName);
        // The kiss sound is checked on the effect's prefab, without playing a kiss.
        var effect = Resources.Load<SceneObject>("Prefabs/KissEffect")!;
        Assert.Contains("Kiss", effect.GetComponent<SoundPlayer>()!.clipNames);
    }
}
