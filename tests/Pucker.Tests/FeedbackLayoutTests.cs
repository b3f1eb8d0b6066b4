using System.Numerics;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

/// <summary>Where the feedback of a clear shows, and how it reads, at the default window and at a phone's shape.</summary>
public sealed class FeedbackLayoutTests : IDisposable
{
    readonly ScratchData dir = new("layout");
    GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    Main Start(int width, int height, int level)
    {
        host = GameSession.Open(dir, new LaunchOptions
        {
            Seed = 6, Table = "49", Level = level, Solve = true, WindowWidth = width, WindowHeight = height,
        }).Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        return SceneObject.FindObjectOfType<Main>()!;
    }

    static Rect ScreenRect(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect();

    static bool Apart(Rect a, Rect b) => a.XMax <= b.x || b.XMax <= a.x || a.YMax <= b.y || b.YMax <= a.y;

    // Both faces: a square around each pair of lips, as wide on screen as 0.2 m at their depth (a head's half width and more).
    static Rect Faces(Main main, TargetPair pair)
    {
        var cam = main.mainCamera!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in new[] { pair.collider0!, pair.collider1! })
        {
            var centre = c.Bounds.Center;
            var p = cam.WorldToScreenPoint(centre);
            var side = cam.WorldToScreenPoint(centre + cam.Transform.Right * 0.2f);
            float r = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(side.X, side.Y));
            x0 = MathF.Min(x0, p.X - r);
            x1 = MathF.Max(x1, p.X + r);
            y0 = MathF.Min(y0, p.Y - r);
            y1 = MathF.Max(y1, p.Y + r);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Through the wait after each clear of the catalogue's second round (every control unlocked, so every button
    /// shows), neither the banner nor the badge covers a control button, its label, the top row or the kissing faces.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1170, 2532)]
    public void The_clear_banner_and_the_badge_stay_clear_of_the_buttons_the_top_row_and_the_kiss(int width, int height)
    {
        var main = Start(width, height, 32);
        var banner = main.ClearBanner!;
        var badge = main.levelComplete!;
        var widgets = new List<(string name, Rect rect)>();
        foreach (var b in main.controlModeButtons)
        {
            widgets.Add((b!.Name + " button", ScreenRect(b)));
            widgets.Add((b.Name + " label", ScreenRect(b.Transform.Find("LabelPill")!.SceneObject.GetComponent<Image>()!)));
        }
        widgets.Add(("level label", ScreenRect(main.levelLabel!.Transform.Parent!.SceneObject.GetComponent<Image>()!)));
        widgets.Add(("retry", ScreenRect(main.retryButton!)));
        widgets.Add(("kiss counter", ScreenRect(main.kissCounter!)));
        Assert.All(main.controlModeButtons, b => Assert.True(b!.SceneObject.ActiveInHierarchy));

        int cleared = 0, frames = 0;
        Level? seen = null;
        while (cleared < 12 && frames++ < 20000)
        {
            host!.RunFrame();
            var level = main.Level;
            if (level == null || !level.End || !banner.Showing) continue;
            if (level != seen)
            {
                seen = level;
                cleared++;
                // The badge shows before an advert only; here it shows at every clear, to be measured.
                badge.Show();
            }
            var shown = new List<(string name, Rect rect)> { ("banner", ScreenRect(banner)), ("badge", ScreenRect(badge.main!)) };
            var pair = level.targets[0];
            if (pair.collider0 == null || pair.collider1 == null || pair.collider0.IsDestroyed || pair.collider1.IsDestroyed) continue;
            var faces = Faces(main, pair);
            foreach (var (name, rect) in shown)
            {
                Assert.True(rect.x >= 0 && rect.XMax <= Screen.Width && rect.y >= 0 && rect.YMax <= Screen.Height, name + " leaves the screen: " + rect);
                foreach (var (other, r) in widgets) Assert.True(Apart(rect, r), $"the {name} covers the {other} in {level.SceneObject.Name}");
                Assert.True(Apart(rect, faces), $"the {name} {rect} covers the kissing faces {faces} in {level.SceneObject.Name}");
            }
        }
        Assert.Equal(12, cleared);
    }

    static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.r) + 0.7152f * Lin(c.g) + 0.0722f * Lin(c.b);
    }

    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Words over the scene read on any backdrop when they carry their own: "Kiss!" a dark rim around its pale
    /// letters, the mode labels and the new control's caption a nearly opaque pill behind them.
    /// </summary>
    [Fact]
    public void The_kiss_word_has_a_dark_rim_and_the_labels_over_the_scene_sit_on_their_own_pills()
    {
        Start(540, 960, 32);
        var main = SceneObject.FindObjectOfType<Main>()!;
        var word = main.KissPop!.texts.Single(t => t!.Name == "Word")!;
        Assert.Equal("Kiss!", word.Value);
        Assert.True(word.outlineWidth >= 6, "a rim thick enough to see at phone size");
        Assert.True(Luminance(word.color) > 0.7f, "pale letters");
        Assert.True(Luminance(word.outlineColor) < 0.05f && word.outlineColor.a >= 0.95f, "a dark, solid rim");
        Assert.True(Contrast(word.color, word.outlineColor) >= 7);

        foreach (var b in main.controlModeButtons)
        {
            var label = b!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            var pill = b.Transform.Find("LabelPill")!.SceneObject.GetComponent<Image>()!;
            var order = b.Transform.Children.ToList();
            Assert.True(order.IndexOf(pill.Transform) < order.IndexOf(label.Transform), "the pill is drawn under the word");
            Assert.True(pill.color.a >= 0.85f, b.Name + "'s pill hides the backdrop");
            Assert.True(Contrast(label.color, pill.color) >= 4.5f, b.Name + "'s label on its pill");
            var (p, l) = (ScreenRect(pill), ScreenRect(label));
            Assert.True(MathF.Abs(p.Center.X - l.Center.X) < 1 && MathF.Abs(p.Center.Y - l.Center.Y) < 4, b.Name + "'s pill is behind its label");
            Assert.False(pill.raycastTarget);
        }

        var caption = main.ControlCaption!;
        var pillImage = caption.graphics.OfType<Image>().Single(g => g.Name == "Pill");
        Assert.True(pillImage.color.a >= 0.85f);
        Assert.True(Contrast(caption.label!.color, pillImage.color) >= 4.5f, "the caption on its pill");
    }
}
