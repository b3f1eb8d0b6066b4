using System.Diagnostics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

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
}
