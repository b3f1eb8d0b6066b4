/*
 * Renders one white word on a white rectangle in a real window and counts the dark pixels in the
 * saved shots, so that the rim alone can add to the count. Each run takes two shots, the second
 * with the word's alpha at 0. The host is closed before the shots are read back, and the temp
 * directory goes whether or not the assertions hold.
 */
using System.Numerics;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.Rendering;

/// <summary>A text's rim, as drawn in a window: white letters on white show only by their rim.</summary>
[Collection("Process")]
public sealed class TextOutlineWindowTests
{
    [WindowTheory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void A_rim_draws_dark_around_pale_letters_and_none_draws_nothing_else(float rim)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pucker-rim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = new LaunchOptions { WindowWidth = 270, WindowHeight = 480, Mute = true };
        try
        {
            using (var host = new GameHost(new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker rim test"), options))
            {
                var canvas = UiFactory.CreateCanvas().Transform;
                // At a 270x480 window the canvas scale is 0.25, so 1080x1920 units cover the
                // window exactly.
                var back = UiFactory.CreateRect("Back", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
                back.SceneObject.AddComponent<Image>().color = Color.White;
                var word = UiFactory.CreateRect("Word", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 300));
                var text = word.SceneObject.AddComponent<Text>();
                text.Value = "Kiss!";
                text.fontSize = 200;
                text.fontStyle = FontStyle.Bold;
                text.color = Color.White;
                text.outlineWidth = rim;
                text.outlineColor = new Color(0.2f, 0.05f, 0.1f, 1);
                var rs = host.GetSystem<Pucker.Engine.Rendering.RenderSystem>()!;
                host.Run(3);
                // A request is met by a frame run after it, hence the single frame that follows
                // each one.
                rs.RequestScreenshot(Path.Combine(dir, "shot.png"));
                host.Run(1);
                // A faded word fades its rim with it.
                text.color = new Color(1, 1, 1, 0);
                rs.RequestScreenshot(Path.Combine(dir, "faded.png"));
                host.Run(1);
                Assert.Empty(host.Errors);
            }
            Assert.Equal(rim > 0 ? (true, 0) : (false, 0), (Dark("shot.png") > 300, Dark("faded.png")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        int Dark(string name)
        {
            var img = Pucker.Engine.Rendering.ImageFiles.LoadTexture(Path.Combine(dir, name))!;
            int dark = 0;
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    var c = img.GetPixel(x, y);
                    // The rim colour weighs 0.06 + 0.03 + 0.01, about 0.1, and white weighs 1. A
                    // pixel half rim and half white comes to about 0.55 and is not counted.
                    if (0.3f * c.r + 0.59f * c.g + 0.11f * c.b < 0.5f) dark++;
                }
            }
            return dark;
        }
    }
}
