using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>The one letterbox that drawing scales into and pointer input maps back through.</summary>
public sealed class LetterboxTests
{
    [Theory]
    // window, rendering resolution, the rectangle it lands in (x, y, width, height)
    [InlineData(540, 960, 540, 960, 0f, 0f, 540f, 960f)]
    [InlineData(540, 960, 1080, 1920, 0f, 0f, 540f, 960f)]
    [InlineData(1000, 600, 540, 960, 331.25f, 0f, 337.5f, 600f)]
    [InlineData(540, 1200, 540, 960, 0f, 120f, 540f, 960f)]
    public void TheRenderingLandsCentredKeepingItsAspectAndItsCornersMapToTheScreensCorners(
        int ww, int wh, int sw, int sh, float x, float y, float width, float height)
    {
        var fit = Letterbox.Fit(ww, wh, sw, sh);
        Assert.Equal((x, y, width, height), (fit.X, fit.Y, fit.Width, fit.Height));
        // Window pixels run from the top left, screen pixels from the bottom left.
        Assert.Equal(new Vector2(0, sh), fit.WindowToScreen(new Vector2(x, y)));
        Assert.Equal(new Vector2(sw, 0), fit.WindowToScreen(new Vector2(x + width, y + height)));
    }

    [Fact]
    public void AWindowOfNoSizeLeavesPointsAsTheyAre()
    {
        var fit = Letterbox.Fit(0, 0, 540, 960);
        Assert.Equal(0f, fit.Scale);
        Assert.Equal(new Vector2(12, 34), fit.WindowToScreen(new Vector2(12, 34)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    [InlineData(333, 777)]
    public void TheWindowsLetterboxMapsPointersExactlyAsAReplayDoes(int ww, int wh)
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        Screen.SetResolution(540, 960, false);
        var fit = WindowFit.Update(ww, wh);
        Assert.Equal(fit.Scale, WindowFit.Scale);
        for (float wx = -3.5f; wx < ww + 4; wx += ww / 7.3f)
        {
            for (float wy = -2.25f; wy < wh + 4; wy += wh / 9.1f)
            {
                var p = new Vector2(wx, wy);
                Assert.Equal(Input.WindowToScreen(p, ww, wh), fit.WindowToScreen(p));
            }
        }
        // A new rendering resolution fits the window again.
        Screen.SetResolution(1080, 1920, false);
        Assert.Equal(fit.Scale / 2, WindowFit.Update(ww, wh).Scale);
    }
}
