using System.Diagnostics;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>A test of the game in a real window, driven by xdotool; without a display or xdotool it is skipped and says why.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = "no display (" + reason + "): run the tests under xvfb-run to include the game's window tests";
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "no xdotool: install it to include the game's window tests";
    }
}

[Collection("Process")]
public sealed class GameWindowTests : IDisposable
{
    readonly ScratchData dir = new("window");

    public void Dispose()
    {
        dir.Dispose();
    }

    [GameWindowFact]
    public void R_on_the_keyboard_retries_a_drag_level()
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        string title = "Pucker key test " + Guid.NewGuid().ToString("N")[..8];
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Mute = true, Table = "49", Level = 2, DataDir = dir, FrameTime = 1 / 60.0 };
        using var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, title), options);
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(60);
        var main = SceneObject.FindObjectOfType<Main>()!;
        var first = main.Level;
        Assert.NotNull(first);
        // The key goes to the focused window, as a player's would.
        using var xdotool = Process.Start(new ProcessStartInfo("/usr/bin/xdotool",
            ["search", "--sync", "--name", title, "windowfocus", "--sync", "keydown", "r", "sleep", "0.15", "keyup", "r"]) { RedirectStandardError = true })!;
        for (int i = 0; i < 1200 && main.Level == first; i++) host.RunFrame();
        xdotool.WaitForExit(5000);
        Assert.NotSame(first, main.Level);
        Assert.Equal(2, main.CurrentLevelIndex);
        Assert.False(main.Report.GetPass(0).Cleared);
        Assert.Empty(host.Errors);
    }

    /// <summary>The keys a window reads for the menu and the controls: a digit picks its control, Esc opens and closes the menu.</summary>
    [GameWindowFact]
    public void The_digit_and_Esc_keys_reach_the_game_from_the_window()
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        string title = "Pucker menu key test " + Guid.NewGuid().ToString("N")[..8];
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Mute = true, Table = "49", Level = 32, DataDir = dir, FrameTime = 1 / 60.0 };
        using var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, title), options);
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(60);
        var main = SceneObject.FindObjectOfType<Main>()!;
        void Press(string key, Func<bool> done)
        {
            using var xdotool = Process.Start(new ProcessStartInfo("/usr/bin/xdotool",
                ["search", "--sync", "--name", title, "windowfocus", "--sync", "keydown", key, "sleep", "0.15", "keyup", key]) { RedirectStandardError = true })!;
            for (int i = 0; i < 1200 && !done(); i++) host.RunFrame();
            xdotool.WaitForExit(5000);
            host.Run(20);
            Assert.True(done(), "after " + key);
        }
        Press("3", () => main.ControlMode == ControlMode.Draw);
        Press("Escape", () => main.Paused);
        Press("Escape", () => !main.Paused);
        Assert.Empty(host.Errors);
    }

    // A window of any shape shows the game at a phone's shape: the whole window from portrait 9:16 to 9:21, else the
    // largest part of it of the nearest of those shapes, its cut side in fours (the rest shows the sky).
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1280, 720, 404, 720)]
    [InlineData(1920, 1080, 604, 1080)]
    [InlineData(540, 1400, 540, 1260)]
    [InlineData(600, 1100, 600, 1100)]
    public void The_game_is_framed_in_the_windows_portrait_part(int ww, int wh, int fw, int fh)
    {
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "49", Level = 3, WindowWidth = ww, WindowHeight = wh });
        Assert.NotNull(session.Host.LoadStartScene("Game"));
        session.Host.Run(5);
        Assert.Equal((fw, fh), Screen.FrameSize);
        // The kit renders at most that size, and the camera takes the frame's shape, within the shapes the levels fit.
        Assert.InRange(Screen.Width, fw / 2, fw);
        float aspect = session.Main!.mainCamera!.Aspect;
        Assert.Equal(fw / (float)fh, aspect, 2);
        Assert.InRange(aspect, 9 / 21f, 9 / 16f);
        Assert.Empty(session.Host.Errors);
    }

    [GameWindowFact]
    public void A_click_lands_on_the_button_under_it_after_a_resize_to_landscape_and_to_full_screen_in_a_window_called_Pucker()
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        dir.OpenPreferences();
        // In the second round, where all three controls have their buttons.
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Mute = true, Seed = 3, Table = "49", Level = LevelTable.Load("49")!.Count, DataDir = dir, FrameTime = 1 / 60.0 };
        using var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight), options);
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(30);
        var main = SceneObject.FindObjectOfType<Main>()!;
        Assert.Equal(ControlMode.Drag, main.ControlMode);
        string id = Xdotool(host, "search", "--sync", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0];
        Assert.Equal("Pucker", Xdotool(host, "getwindowname", id));
        string icon = Path.Combine(Resources.ContentRoot, "Icons", "pucker-256.png");
        if (File.Exists(icon) && File.Exists("/usr/bin/xprop")) Assert.StartsWith("_NET_WM_ICON(CARDINAL)", Run("/usr/bin/xprop", "-id", id, "_NET_WM_ICON"));

        var monitor = Screen.CurrentResolution;
        int lw = Math.Min(1280, monitor.width), lh = Math.Min(Math.Min(720, monitor.height), lw * 3 / 4);
        Xdotool(host, "windowsize", id, lw.ToString(System.Globalization.CultureInfo.InvariantCulture), lh.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RunUntil(host, () => (Screen.WindowWidth, Screen.WindowHeight) == (lw, lh));
        Assert.Equal((lw, lh), (Screen.WindowWidth, Screen.WindowHeight));
        Click(host, main, id, ControlMode.Throw);

        Xdotool(host, "windowfocus", "--sync", id, "key", "F11");
        RunUntil(host, () => Screen.FullScreen && Screen.WindowWidth == monitor.width);
        Assert.True(Screen.FullScreen);
        Assert.Equal((monitor.width, monitor.height), (Screen.WindowWidth, Screen.WindowHeight));
        Click(host, main, id, ControlMode.Draw);

        // Alt+Enter: back to the landscape window it was.
        Xdotool(host, "windowfocus", "--sync", id, "key", "alt+Return");
        RunUntil(host, () => !Screen.FullScreen && Screen.WindowWidth == lw);
        Assert.Equal((false, lw, lh), (Screen.FullScreen, Screen.WindowWidth, Screen.WindowHeight));
        Click(host, main, id, ControlMode.Drag);
        Assert.Empty(host.Errors);
    }

    /// <summary>Clicks the middle of a control's button where the window shows it: the game's portrait image centred, its aspect kept.</summary>
    static void Click(GameHost host, Main main, string window, ControlMode mode)
    {
        var at = main.controlModeButtons[(int)mode]!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        float s = Math.Min(Screen.WindowWidth / (float)Screen.Width, Screen.WindowHeight / (float)Screen.Height);
        int x = (int)MathF.Round((Screen.WindowWidth - Screen.Width * s) / 2 + at.X * s);
        int y = (int)MathF.Round((Screen.WindowHeight - Screen.Height * s) / 2 + (Screen.Height - at.Y) * s);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Xdotool(host, "mousemove", "--window", window, x.ToString(inv), y.ToString(inv), "click", "1");
        RunUntil(host, () => main.ControlMode == mode);
        Assert.Equal(mode, main.ControlMode);
        // The pointer is at the game's point to within a window pixel.
        Assert.True(Vector2.Distance(Input.Primary.position, at) <= 1.5f / s, "the pointer is at " + Input.Primary.position + ", the button's middle at " + at);
    }

    /// <summary>Runs xdotool while the game goes on drawing frames (a resize or a click needs the window to take it), and returns what it printed.</summary>
    static string Xdotool(GameHost host, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEndAsync();
        for (int i = 0; i < 600 && !p.HasExited; i++) host.RunFrame();
        Assert.True(p.WaitForExit(5000), "xdotool " + string.Join(' ', args) + " did not finish");
        host.Run(2);
        return output.Result.Trim();
    }

    static string Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output.Trim();
    }

    static void RunUntil(GameHost host, Func<bool> done)
    {
        for (int i = 0; i < 300 && !done(); i++) host.RunFrame();
    }
}
