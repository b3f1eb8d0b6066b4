/*
 * Checks canvas layout and the state of UI controls on headless hosts, with no window or drawing.
 * Rectangles are given in canvas units and read back through GetScreenRect in screen pixels, so
 * each expected number is a unit value times the canvas scale. The second test drives a toggle and
 * a text by their properties, without pointer input.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.UI;

public class CanvasTests
{
    // Reference 1080 × 1920, halfway between matching width and height.
    [Theory]
    [InlineData(540, 960, 0.5f, 270, 480, 100, 50)]
    [InlineData(1080, 1080, 0.75f, 540, 540, 150, 75)]
    public void CanvasScalingPlacesRectangles(int w, int h, float scale, float x, float y, float width, float height)
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = w, WindowHeight = h });
        var canvas = UiFactory.CreateCanvas();
        // The scale is the geometric mean of the two ratios: for 1080x1080 they are 1 and 0.5625,
        // and the root of their product is 0.75.
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 3);
        var box = UiFactory.CreateRect("Box", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(200, 100));
        var r = box.GetScreenRect();
        // At scale 0.5 the centre lies at 270 + 100 * 0.5 = 320 and the width is 100, so the left
        // edge is 270.
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(width, r.width, 2);
        Assert.Equal(height, r.height, 2);

        // A child stretched over its parent with a 20-unit margin, and a corner anchor.
        var inner = UiFactory.CreateRect("Inner", box.Transform, Vector2.Zero, Vector2.Zero, new Vector2(-40, -40));
        // With the anchors at opposite corners the size is added to the parent's: 200 - 40 = 160
        // units, or 20 off each side.
        inner.anchorMax = Vector2.One;
        var ir = inner.GetScreenRect();
        Assert.Equal(x + 20 * scale, ir.x, 2);
        Assert.Equal(width - 40 * scale, ir.width, 2);
        var corner = UiFactory.CreateRect("Corner", canvas.Transform, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(40, 40));
        // With the pivot on its own top right corner, the offset of -10 places that corner: 540 -
        // 5 = 535 at scale 0.5.
        corner.pivot = new Vector2(1, 1);
        var cr = corner.GetScreenRect();
        Assert.Equal(w - 10 * scale, cr.XMax, 2);
        Assert.Equal(h - 10 * scale, cr.YMax, 2);

        // Scale on the transform scales about the pivot.
        box.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var sr = box.GetScreenRect();
        Assert.Equal(width / 2, sr.width, 2);
        Assert.Equal(r.Center.X, sr.Center.X, 2);
    }

    [Fact]
    public void TogglesAndTextsKeepTheirState()
    {
        // German groups with a point and has a decimal comma, which the number at the end depends
        // on.
        using var host = GameHost.CreateHeadless(new LaunchOptions { Lang = "de-DE" });
        var canvas = UiFactory.CreateCanvas();
        var rt = UiFactory.CreateRect("Toggle", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var check = rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        toggle.IsOn = true;
        // The silent change still hides the check mark but calls no listener, so the list ends as
        // two trues with no false between.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        toggle.IsOn = true;
        Assert.True(check.Enabled);
        Assert.Equal([true, true], seen);
        var text = rt.SceneObject.AddComponent<Text>();
        text.SetNumber(12345.5, "N1");
        Assert.Equal("12.345,5", text.Value);
    }
}
