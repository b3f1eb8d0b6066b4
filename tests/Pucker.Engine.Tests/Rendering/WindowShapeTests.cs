using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Raylib_cs;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>A window shaped unlike the game, full screen and a window that opens as it was left.</summary>
[Collection("Process")]
public sealed class WindowShapeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-window-" + Guid.NewGuid().ToString("N"));

    public WindowShapeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Preferences.Close();
        Directory.Delete(dir, true);
    }

    // A landscape window (sky beside the game) and a tall one (sky above and below it).
    [WindowTheory]
    [InlineData(600, 480)]
    [InlineData(270, 700)]
    public void The_window_around_the_game_shows_the_scenes_sky_running_on_past_its_edges(int ww, int wh)
    {
        string shot = Path.Combine(dir, "shape.png");
        var options = new LaunchOptions { WindowWidth = ww, WindowHeight = wh, Mute = true };
        Letterbox fit;
        using (var host = new GameHost(new WindowPlatform(ww, wh, "Pucker shape test"), options))
        {
            Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
            Screen.SetResolution(270, 480, false);
            host.Run(3);
            Screen.CaptureNextFrame(shot);
            host.Run(1);
            fit = WindowFit.Current;
            Assert.Empty(host.Errors);
        }
        Assert.True(fit.X >= 10 || fit.Y >= 10, "the game fills the window");
        var img = Pucker.Engine.Rendering.ImageFiles.LoadTexture(shot)!;
        // Texture rows count from the bottom: a window pixel from the top left.
        Color At(int x, int y) => img.GetPixel(x, img.Height - 1 - y);
        int top = (int)fit.Y, left = (int)fit.X;
        // Just outside the game's top left corner and just inside it: the same sky, never a bar.
        var outside = fit.X >= 10 ? At(left - 4, top + 4) : At(left + 4, top - 4);
        var inside = At(left + 4, top + 4);
        Assert.True(Near(outside, inside, 0.06f), "outside " + outside + ", inside " + inside);
        var bar = new Color(24 / 255f, 22 / 255f, 30 / 255f, 1);
        Assert.False(Near(At(1, 1), bar, 0.1f), "the corner is a bar: " + At(1, 1));
    }

    static bool Near(Color a, Color b, float d) => MathF.Abs(a.r - b.r) < d && MathF.Abs(a.g - b.g) < d && MathF.Abs(a.b - b.b) < d;

    [WindowFact]
    public void The_games_window_opens_where_and_as_it_was_left_and_a_size_asked_for_wins()
    {
        Preferences.Open(dir);
        var options = new LaunchOptions { WindowWidth = 300, WindowHeight = 400, Mute = true };
        using (var host = new GameHost(new WindowPlatform(300, 400, "Pucker placement test") { RemembersPlacement = true }, options))
        {
            host.Run(2);
            Assert.False(Screen.FullScreen);
            Raylib.SetWindowSize(360, 320);
            Raylib.SetWindowPosition(40, 50);
            host.Run(3);
            Assert.Equal((360, 320), (Screen.WindowWidth, Screen.WindowHeight));
            Screen.FullScreen = true;
            host.Run(3);
            Assert.True(Screen.FullScreen);
            Assert.Equal((Screen.CurrentResolution.width, Screen.CurrentResolution.height), (Screen.WindowWidth, Screen.WindowHeight));
        }
        Assert.Equal([360, 320, 40, 50, 1], Reopened());

        // Full screen again, and back to the window it was.
        using (var host = new GameHost(new WindowPlatform(300, 400, "Pucker placement test") { RemembersPlacement = true }, options))
        {
            host.Run(3);
            Assert.True(Screen.FullScreen);
            Screen.FullScreen = false;
            host.Run(3);
            Assert.False(Screen.FullScreen);
            Assert.Equal((360, 320), (Screen.WindowWidth, Screen.WindowHeight));
            var at = Raylib.GetWindowPosition();
            Assert.Equal((40, 50), ((int)at.X, (int)at.Y));
        }
        Assert.Equal([360, 320, 40, 50, 0], Reopened());

        // --window wins over the remembered size; a window left as it opened writes nothing.
        Preferences.SetInt(WindowPlatform.FullScreenKey, 1);
        Preferences.Save();
        options.WindowGiven = true;
        using (var host = new GameHost(new WindowPlatform(300, 400, "Pucker placement test") { RemembersPlacement = true }, options))
        {
            host.Run(3);
            Assert.False(Screen.FullScreen);
            Assert.Equal((300, 400), (Screen.WindowWidth, Screen.WindowHeight));
        }
        Assert.Equal([360, 320, 40, 50, 1], Reopened());

        // Headless there is no window to remember: the switch is only a flag.
        using (var host = GameHost.CreateHeadless(new LaunchOptions()))
        {
            Screen.FullScreen = true;
            host.Run(2);
            Assert.True(Screen.FullScreen);
        }
        Assert.Equal([360, 320, 40, 50, 1], Reopened());
    }

    // Each host takes the store opened before it: what the last one left is read back from the file.
    int[] Reopened()
    {
        Preferences.Open(dir);
        return
        [
            Preferences.GetInt(WindowPlatform.WidthKey), Preferences.GetInt(WindowPlatform.HeightKey),
            Preferences.GetInt(WindowPlatform.XKey), Preferences.GetInt(WindowPlatform.YKey), Preferences.GetInt(WindowPlatform.FullScreenKey),
        ];
    }
}
