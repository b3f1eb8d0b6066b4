/*
 * Builds the kit's overlays and debug tools from their templates and checks them through frames,
 * pointer input and their visible state. Most tests call Boot, which sets up a host, a
 * SystemService and a canvas, and then use Frames and Tap to let time pass and play input. The
 * canvas is expected to be enabled only while a piece of the kit is showing, so several tests
 * check it along with the piece. Environment, cached configuration and pointer state outlast a
 * host, and Dispose resets them.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual.Tests;

/// <summary>The kit's overlays and debug tools, built from their real templates and driven through the engine's frames and input.</summary>
[Collection("Process")]
public sealed class KitUiTests : IDisposable
{
    const string japanese = "データを読み込めません\n接続を確認してください";
    const string chinese = "读取数据失败\n请检查您的网络连接状态";
    const string english = "Can't load data\nCheck your connection";
    const string tapEnv = "PUCKER_DEBUG_TAP_SEQUENCE";

    readonly ScratchData dir = new("kitui");
    /// <summary>
    /// Null until a test boots, since each test picks its own launch options; Host and Service turn
    /// a missing Boot into a clear exception.
    /// </summary>
    GameHost? host;
    SystemService? service;
    Canvas? canvas;

    public void Dispose()
    {
        host?.Dispose();
        Environment.SetEnvironmentVariable(tapEnv, null);
        KitConfig.Reset();
        // Lifts a finger that a failed test may have left down, which would otherwise reach the
        // next test.
        Input.ClearPointer(0);
        dir.Dispose();
    }

    GameHost Host => host ?? throw new InvalidOperationException("no host");

    SystemService Service => service ?? throw new InvalidOperationException("no service");

    /// <summary>A started system service with its kit canvas, its hidden command and the debug menu template, as a game scene sets it up.</summary>
    void Boot(bool offline = false, string? lang = null, double frameTime = 1.0 / 60.0, string? password = "123456789")
    {
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 5, Offline = offline, Lang = lang, FrameTime = frameTime });
        var root = new SceneObject("Kit");
        service = root.AddSystemService();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.Transform.SetParent(root.Transform, false);
        canvas = canvasObject.AddComponent<Canvas>();
        service.canvas = canvas;
        service.canvasTransform = canvasObject.Transform;
        service.debugMenuTemplate = Resources.Load<DebugMenuBase>("Orvane/Prefabs/DebugMenu");
        Assert.NotNull(service.debugMenuTemplate);
        // A null password leaves the hidden command out altogether, while an empty one adds it
        // with nothing set, so that the configuration can supply the sequence.
        if (password != null)
        {
            service.hiddenCommand = root.AddComponent<HiddenCommand>();
            service.hiddenCommand.password = password;
        }
        service.ManualStart(null, new GameLikeTests().CreateEntries(), null);
        // One frame lets the new objects go through their first update before a test touches them.
        Frames(1);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    /// <summary>The centre of a grid cell in screen pixels: 1 at the bottom left, 9 at the top right.</summary>
    static Vector2 Cell(char digit)
    {
        // For '6', d is 5, so column 5 % 3 = 2 and row 5 / 3 = 1. On the 540 x 960 screen the
        // centre is (2.5 * 180, 1.5 * 320) = (450, 480).
        int d = digit - '1';
        return new Vector2((d % 3 + 0.5f) * Screen.Width / 3, (d / 3 + 0.5f) * Screen.Height / 3);
    }

    /// <summary>Plays taps: a digit is a press and a release on its cell; "[258]" is one press on 2 that slides over 5 and 8 before it lifts.</summary>
    void Tap(string script)
    {
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] == '[')
            {
                int end = script.IndexOf(']', i);
                foreach (char c in script[(i + 1)..end])
                {
                    // The pointer stays down from cell to cell, so the moves form a single press.
                    Input.SetPointer(0, Cell(c), true);
                    Frames(2);
                }
                // Lifts on the last digit before the bracket, where the finger already is, so the
                // release adds no movement.
                Input.SetPointer(0, Cell(script[end - 1]), false);
                Frames(1);
                // Leaves i on the closing bracket; the loop's increment then steps past it.
                i = end;
                continue;
            }
            Input.SetPointer(0, Cell(script[i]), true);
            // Press and release need a frame each. If both were set before one frame, only the
            // released state would be seen.
            Frames(1);
            Input.SetPointer(0, Cell(script[i]), false);
            Frames(1);
        }
    }

    /// <summary>
    /// A slide counts as its first cell: "1[2589]3456789" enters 1, 2, 3 and so on up to 9, whereas
    /// "1[25]89" enters only 1, 2, 8, 9.
    /// </summary>
    [Theory]
    [InlineData("123456789", true)]
    [InlineData("7123456789", true)] // only the last nine taps count
    [InlineData("1[2589]3456789", true)] // a held finger that slides is one tap
    [InlineData("1[25]89", false)]
    [InlineData("12345678", false)]
    [InlineData("123456798", false)]
    public void The_tap_sequence_opens_the_debug_menu(string taps, bool opens)
    {
        Boot();
        Tap(taps);
        var menu = Service.DebugMenuOrNull;
        Assert.Equal(opens, menu != null && menu.Visible);
        // The canvas is on only when the menu is, so a wrong sequence leaves nothing drawn.
        Assert.Equal(opens, canvas!.Enabled);
        if (!opens) return;
        // The menu shows what testers need, and never the sequence that opened it.
        var texts = menu!.GetComponentsInChildren<Text>(true);
        Assert.Contains(texts, t => t.Value.Contains("build: ", StringComparison.Ordinal));
        // 540 x 960 is the headless screen size; the dpi varies, so only its form is checked.
        Assert.Matches("^540 x 960 [0-9.]+dpi$", menu.resolutionText!.Value);
        Assert.StartsWith("0: " + Service.GetAbTestValueList().GetTestGroupRawValue(0) + "\n1: ", menu.testGroupText!.Value);
        Assert.DoesNotContain(texts, t => t.Value.Contains("123456789", StringComparison.Ordinal));
        menu.closeButton!.Press();
        Frames(1);
        Assert.False(menu.Visible);
        Assert.False(canvas.Enabled);
    }

    [Theory]
    [InlineData("951", "357", "951")] // the template's own sequence wins
    [InlineData("", "357", "357")] // else the build configuration's
    [InlineData("", "12a", "         ")] // a malformed one is dropped: nine spaces match nothing
    public void The_password_comes_from_the_template_or_the_configuration(string inTemplate, string configured, string expected)
    {
        // The variable must be set and the cached configuration dropped before Boot, because the
        // hidden command takes its sequence while the service starts.
        Environment.SetEnvironmentVariable(tapEnv, configured);
        KitConfig.Reset();
        Boot(password: inTemplate);
        var command = Service.hiddenCommand!;
        Assert.Equal(expected, command.password);
        // The entered word starts as blanks of the password's length, so it works as a window of
        // the latest taps and cannot match a sequence of digits at the start.
        Assert.Equal(new string(' ', expected.Length), command.word);
        // Nine taps in the centre fill the longest window and match none of the three sequences.
        Tap("555555555");
        Assert.Null(Service.DebugMenuOrNull);
    }

    /// <summary>
    /// Boot runs frames of 0.05 s, which is 20 a second. An interpolation of 1 takes that over at
    /// once, while 0 keeps the starting value: 1 / 0.04 = 25.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.0166667f, "AVG: 20.0", "SPK: 20.0")] // shows the last frame's rate
    [InlineData(7f, 0.0166667f, "AVG: 20.0", "SPK: 20.0")] // clamped to 1
    [InlineData(0f, 0.0166667f, "AVG: 60.0", "SPK: 60.0")] // never moves
    [InlineData(-2f, 0.04f, "AVG: 25.0", "SPK: 25.0")] // clamped to 0
    public void The_fps_view_follows_frames_by_its_interpolation(float interpolation, float startFrameTime, string avg, string spike)
    {
        Boot(frameTime: 0.05);
        Service.SetEnableFpsView(true);
        var view = Service.FpsViewOrNull!;
        view.interpolation = interpolation;
        view.frameTime = startFrameTime;
        // The spike figure is kept as a power of the frame time, so it has to be seeded with the
        // same exponent to start at the same rate as the average.
        view.frameTimePowered = MathF.Pow(startFrameTime, view.spikePower);
        Frames(3);
        var lines = view.text!.Value.Split('\n');
        Assert.Equal(avg, lines[0]);
        Assert.Equal(spike, lines[1]);
        Assert.Equal("540x960(" + Service.Record!.urpDpi.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", lines[2]);
        // Rewritten on every frame, not now and then.
        for (int i = 0; i < 3; i++)
        {
            Frames(1);
            // The fourth line shows the ad timer, which changes from frame to frame, so a text
            // rewritten only now and then would fall behind.
            Assert.Equal("adT: " + Service.InterstitialTimer.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), view.text.Value.Split('\n')[3]);
        }
        Assert.True(canvas!.Enabled);
        // Switching off takes effect on the next frame, and the canvas goes off with its last
        // visible piece.
        Service.SetEnableFpsView(false);
        Frames(1);
        Assert.False(view.Visible);
        Assert.False(canvas.Enabled);
    }

    [Theory]
    [InlineData(false, 0, 1f, false, 1f)] // no animation: full size at once, no glow
    [InlineData(false, 6, 1f, false, 1f)]
    [InlineData(true, 0, 0f, true, 1f)]
    [InlineData(true, 6, 0.798103f, true, 0.670320f)] // 1 − e^(−16 × 0.1) and e^(−4 × 0.1) after 0.1 s
    public void The_level_complete_badge_pops_in(bool animation, int frames, float mainScale, bool backShown, float backAlpha)
    {
        Boot();
        var overlay = SceneObject.Instantiate(Resources.Load<LevelComplete>("Orvane/Prefabs/LevelComplete")!, canvas!.Transform);
        // The first activation hides the badge, so Show must come after this frame or it would be
        // undone.
        Frames(1);
        Assert.False(overlay.Visible); // hidden at first activation
        overlay.SetEnableAnimation(animation);
        overlay.Show();
        // Zero frames checks the state Show itself leaves; six frames of 1/60 s make the 0.1 s
        // used in the expected values.
        Frames(frames);
        Assert.True(overlay.main!.Enabled);
        Assert.Equal(mainScale, overlay.main.Transform.LocalScale.X, 4);
        Assert.Equal(backShown, overlay.back!.Enabled);
        if (backShown) Assert.Equal(backAlpha, overlay.back.color.a, 4);
        overlay.Hide();
        Assert.False(overlay.main.Enabled || overlay.back.Enabled);
    }

    /// <summary>
    /// The tolerance is 5 s. Ten seconds offline exceed it and three do not; the five extra frames
    /// keep the count clear of the boundary.
    /// </summary>
    [Theory]
    [InlineData(true, "ja", 10, japanese)]
    [InlineData(true, "zh-CN", 10, chinese)]
    [InlineData(true, "zh-TW", 10, english)] // traditional Chinese reads English
    [InlineData(true, "en-US", 10, english)]
    [InlineData(true, "ja", 3, null)] // below the tolerance
    [InlineData(false, "ja", 10, null)] // online
    public void The_no_connection_window_holds_the_interstitial_while_offline(bool offline, string lang, int seconds, string? message)
    {
        Boot(offline, lang);
        Service.InitNoConnectionWindow(5);
        var window = Service.NoConnectionWindowOrNull!;
        Assert.False(window.Visible);
        Frames(seconds * 60 + 5);
        // Being offline for long enough does not open the window by itself; it waits until an
        // interstitial is asked for.
        Assert.False(window.Visible);
        var routine = Service.StartRoutine(Service.CoTryShowInterstitial(1000, null));
        Frames(30);
        Assert.Equal(message != null, window.Visible);
        // The routine is held exactly as long as the window is up; with no window it finishes
        // within the 30 frames.
        Assert.Equal(message != null, routine.IsRunning);
        if (message == null)
        {
            Assert.False(canvas!.Enabled);
            return;
        }
        Assert.Equal(message, window.text!.Value);
        Assert.True(window.blackScreen!.Enabled);
        Assert.Equal(0.75f, window.frameTransform!.LocalScale.X, 3);
        Assert.True(canvas!.Enabled);

        // Back online, the window fades out by itself and the interstitial routine goes on.
        Host.Options.Offline = false;
        // Two seconds are enough for the window to notice the connection, fade out and release the
        // routine.
        Frames(120);
        Assert.False(window.Visible);
        Assert.False(window.blackScreen.Enabled);
        Assert.False(routine.IsRunning);
        Assert.False(canvas.Enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_vibration_button_hides_without_a_vibrator_and_flips_on_a_press(bool supported, bool on)
    {
        Boot();
        var button = SceneObject.Instantiate(Resources.Load<VibrationToggleButton>("Orvane/Prefabs/VibrationToggleButton")!, canvas!.Transform);
        Frames(1);
        button.ManualStart(supported, on);
        // Without a vibrator the button object is switched off, whatever the stored setting is, so
        // the rest of the test has nothing to press.
        Assert.Equal(supported, button.button!.SceneObject.ActiveSelf);
        if (!supported) return;
        Assert.Same(on ? button.onSprite : button.offSprite, button.icon!.sprite);
        button.button.Press();
        // Clicked stays set after the press until ResetClicked, so the owner can poll it later.
        Assert.True(button.Clicked);
        Assert.Equal(!on, button.IsOn);
        Assert.Same(!on ? button.onSprite : button.offSprite, button.icon.sprite);
        button.ResetClicked();
        Assert.False(button.Clicked);
    }

    /// <summary>
    /// A reference lost from a template shows up here by path, type and field, rather than as a
    /// null when the piece is first used.
    /// </summary>
    [Theory]
    [InlineData("Orvane/Prefabs/NoConnectionWindow")]
    [InlineData("Orvane/Prefabs/FpsView")]
    [InlineData("Orvane/Prefabs/DebugMenu")]
    [InlineData("Orvane/Prefabs/LevelComplete")]
    [InlineData("Orvane/Prefabs/VibrationToggleButton")]
    [InlineData("Orvane/HyperCasual/Prefabs/CpiTestKit")]
    public void The_kit_templates_load_with_every_reference_set(string path)
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(dir);
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir });
        var root = Resources.Load<SceneObject>(path);
        Assert.NotNull(root);
        Assert.Empty(log.Errors);
        // Passing true includes inactive children, since parts of an overlay may start hidden.
        foreach (var c in root!.GetComponentsInChildren<Behaviour>(true))
        {
            if (c is not (NoConnectionWindow or FpsView or DebugMenuBase or LevelComplete or VibrationToggleButton or CpiTestKit)) continue;
            foreach (var f in c.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                // Value types cannot be null and a string may be left out. A SystemService field
                // may stay empty in a template.
                if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.FieldType == typeof(SystemService)) continue;
                // GetValue returns object, so this is a plain reference comparison and does not
                // use any equality operator of the engine's types.
                Assert.True(f.GetValue(c) != null, path + ": " + c.GetType().Name + "." + f.Name + " is not set");
            }
        }
    }

    [Fact]
    public void The_preview_scene_shows_each_piece_in_turn()
    {
        using var log = new LogCapture();
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 2 });
        Assert.NotNull(host.LoadStartScene("Demo/KitUi"));
        Frames(2);
        var demo = SceneObject.FindObjectOfType<KitUiDemo>()!;
        var kit = demo.systemService!;
        Assert.True(kit.DebugMenuOrNull!.Visible);
        Assert.True(kit.DebugMenuOrNull.fpsToggle!.IsOn);
        Assert.True(kit.FpsViewOrNull!.Visible);
        // Each page lasts about four seconds. The two frames run earlier put this check just past
        // the first change, and the next one just past the second.
        Frames(4 * 60);
        Assert.Equal(1, demo.Page);
        Assert.True(demo.levelComplete!.Visible);
        Assert.False(kit.DebugMenuOrNull.Visible);
        Frames(4 * 60);
        Assert.Equal(2, demo.Page);
        Assert.True(kit.NoConnectionWindowOrNull!.Visible);
        Assert.Empty(log.Errors);
    }
}
