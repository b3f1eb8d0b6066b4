/*
 * Runs the engine in real windows and judges it by what comes out: saved screenshots, the
 * renderer's report and log lines. The two attributes probe for a display and skip their tests
 * where there is none. The screenshot tests load the showcase scene, change it, run frames and
 * read the images once the host is closed. The multisampling test instead follows a preference
 * from before the window opens to after a switch of quality profile.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>A test that needs a display; without one it is skipped and says why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe runs as the attribute is constructed, before the test body. Skip stays null when a
    /// display is found, and xUnit then runs the test.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = "no display (" + reason + "): run the tests under xvfb-run to include the window smoke test";
    }
}

/// <summary>A table of tests that need a display; without one they are skipped and say why.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The same probe as for single facts; a reason set here skips the whole table, not single
    /// rows.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = "no display (" + reason + "): run the tests under xvfb-run to include the window tests";
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, since they
/// share static state such as Camera.Main, QualitySettings and Preferences.
/// </summary>
[Collection("Process")]
public class WindowSmokeTests
{
    [WindowFact]
    public void TheShowcaseRendersLitUnmirroredAndNotBlank()
    {
        string shot = Path.Combine(Path.GetTempPath(), "pucker-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        // The shot is due in frame 20, so the run below must reach that frame or there is no file
        // to check.
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Screenshot = shot, ScreenshotFrame = 20, Frames = 20, Mute = true };
        Vector3 marker;
        using (var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker smoke test"), options))
        {
            Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
            // A pure red marker right of the camera's axis must land right of the image centre.
            var cam = Camera.Main!;
            // 1.2 to the side at 6 ahead is about 11 degrees off the axis: clearly right of the
            // centre, at mid height.
            var at = cam.Transform.Position + cam.Forward * 6f + cam.Transform.Right * 1.2f;
            var o = Primitives.CreateObject(PrimitiveType.Cube, "Marker");
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(0.5f);
            // Unlit, so that the sun and shadows do not shift the red that the thresholds at the
            // end look for.
            o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(ShaderKind.Unlit, Color.Red);
            // Projected while the scene is still loaded; the point is compared with the image
            // after the host is gone, so the camera must hold still during the 20 frames.
            marker = cam.WorldToScreenPoint(at);
            host.Run(20);
            Assert.Empty(host.Errors);
        }
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = Pucker.Engine.Rendering.ImageFiles.LoadTexture(shot);
        File.Delete(shot);
        Assert.NotNull(img);
        Assert.Equal(270, img.Width);
        Assert.Equal(480, img.Height);
        var seen = new HashSet<Color>();
        // Every fifth pixel each way gives 54 x 96 = 5184 samples, of which more than 200 must
        // differ in colour.
        for (int y = 0; y < img.Height; y += 5)
        {
            for (int x = 0; x < img.Width; x += 5) seen.Add(img.GetPixel(x, y));
        }
        Assert.True(seen.Count > 200, "the image is nearly blank: " + seen.Count + " colours");
        // Pixels of the texture and screen points both count from the bottom left.
        Assert.True(marker.X > img.Width / 2f);
        var c = img.GetPixel((int)marker.X, (int)marker.Y);
        Assert.True(c.r > 0.8f && c.g < 0.3f && c.b < 0.3f, "marker pixel is " + c);
    }

    // One shadow map, and two cascades over a floor far larger than the view, where the split matters.
    [WindowTheory]
    [InlineData(1, 1f)]
    [InlineData(2, 30f)]
    public void TheSunCastsShadowsOnTheFloor(int cascades, float floorScale)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pucker-shadow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Mute = true };
        try
        {
            using (var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker shadow test"), options))
            {
                Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
                // The two shots are taken in different frames, so moving particles would show up
                // as differences that have nothing to do with shadows.
                SceneObject.Find("Hearts")!.SetActive(false);
                SceneObject.Find("Floor")!.Transform.LocalScale = new Vector3(floorScale, 1, floorScale);
                QualitySettings.RenderPipeline = new QualityProfile { shadowCascadeCount = cascades, shadowDistance = cascades > 1 ? 256 : 50 };
                var rs = host.GetSystem<Pucker.Engine.Rendering.RenderSystem>()!;
                host.Run(5);
                rs.RequestScreenshot(Path.Combine(dir, "on.png"));
                host.Run(1);
                // The light's shadow switch is the one thing the test changes between the shots,
                // so the difference in brightness can be put down to it.
                Light.Main!.shadows = false;
                rs.RequestScreenshot(Path.Combine(dir, "off.png"));
                host.Run(1);
                Assert.Empty(host.Errors);
            }
            var on = Pucker.Engine.Rendering.ImageFiles.LoadTexture(Path.Combine(dir, "on.png"))!;
            var off = Pucker.Engine.Rendering.ImageFiles.LoadTexture(Path.Combine(dir, "off.png"))!;
            // Every second pixel of 270x480 makes a total of 32400. More than 324 must brighten
            // when the shadows go, and fewer than 32 may darken; differences up to 0.06 count as
            // neither.
            int lit = 0, darker = 0, total = 0;
            for (int y = 0; y < on.Height; y += 2)
            {
                for (int x = 0; x < on.Width; x += 2)
                {
                    total++;
                    float d = Luma(off.GetPixel(x, y)) - Luma(on.GetPixel(x, y));
                    if (d > 0.06f) lit++;
                    if (d < -0.06f) darker++;
                }
            }
            // Switching the shadows off brightens the shadowed floor and darkens nothing.
            Assert.True(lit > total / 100, "only " + lit + " of " + total + " pixels were in shadow");
            Assert.True(darker < total / 1000, darker + " pixels got darker without shadows");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    [WindowFact]
    public void MultisamplingChosenBeforeTheWindowOpensRendersFinerAndASwitchWaitsForTheNextStart()
    {
        var options = new LaunchOptions { WindowWidth = 200, WindowHeight = 300, Mute = true };
        // Read before anything is changed and written back at the end. A key that was not set
        // reads as 1 and is left behind as 1.
        int before = Preferences.GetInt(QualitySettings.MsaaPreferenceKey, 1);
        var lines = new List<string>();
        Action<string, string, LogType> listen = (m, _, _) => lines.Add(m);
        Log.MessageReceived += listen;
        try
        {
            // Must come before the platform and host are made, as the window takes its sample
            // count when it opens.
            Preferences.SetInt(QualitySettings.MsaaPreferenceKey, 4);
            // Declared inside the try, so the host is closed before the finally block puts the old
            // preference back.
            using var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker msaa test"), options);
            Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
            host.Run(2);
            Assert.Equal(4, QualitySettings.WindowMsaa);
            var rs = host.GetSystem<Pucker.Engine.Rendering.RenderSystem>()!;
            // The window is 200 wide and the render target 400: with 4 samples chosen, the scene
            // is drawn at twice the width.
            Assert.Equal(400, (int)rs.Report()["targetWidth"]!);
            var p = new QualityProfile { msaaSampleCount = 1 };
            QualitySettings.RenderPipeline = p;
            // Two profiles are set before the next frame. The open window stays at 4, the last
            // value, 2, is what the preference keeps, and the log holds one notice, not two.
            QualitySettings.RenderPipeline = new QualityProfile { msaaSampleCount = 2 };
            host.Run(1);
            Assert.Equal(4, QualitySettings.WindowMsaa);
            Assert.Single(lines, l => l.Contains("next window start"));
            Assert.Equal(2, Preferences.GetInt(QualitySettings.MsaaPreferenceKey, 1));
        }
        finally
        {
            Log.MessageReceived -= listen;
            Preferences.SetInt(QualitySettings.MsaaPreferenceKey, before);
        }
    }
}
