/*
 * Checks text set from character spans: when its version moves, how a later string replaces it,
 * and that rewriting through one reused TextBuilder stays off the managed heap. Each test creates
 * a headless host before its scene objects.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.UI;

public class TextFromCharsTests
{
    [Fact]
    public void A_text_set_from_characters_reads_back_changes_only_when_they_differ_and_gives_way_to_a_string()
    {
        using var host = GameHost.CreateHeadless();
        var canvas = UiFactory.CreateCanvas();
        var text = UiFactory.CreateRect("Label", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60)).SceneObject.AddComponent<Text>();
        var line = new TextBuilder(4);

        // 59.94 formats as 59.9, giving 11 characters, more than the 4 the builder was made with.
        text.SetText(line.Clear().Append("fps ").Append(59.94f, "F1").Append(' ').Append(-3).Span);
        Assert.Equal("fps 59.9 -3", text.Chars.ToString());
        int version = text.CharsVersion;
        // Equal content must leave the version alone, even from a different source.
        text.SetText("fps 59.9 -3");
        Assert.Equal(version, text.CharsVersion);
        text.SetText(line.Clear().Append("fps ").Append(60.0, "F1").Span);
        Assert.Equal(version + 1, text.CharsVersion);
        Assert.Equal("fps 60.0", text.Value);

        // A copy shows the same characters; a string set afterwards wins over the buffer.
        var copy = SceneObject.Instantiate(text);
        Assert.Equal("fps 60.0", copy.Value);
        // Puts newer characters in place, so the string assigned next has something to override.
        text.SetText("frame");
        text.Value = "plain";
        Assert.Equal("plain", text.Chars.ToString());
        Assert.Equal("plain", text.Value);
    }

    [Fact]
    public void Rewriting_a_text_from_a_builder_allocates_nothing_once_the_buffers_are_large_enough()
    {
        using var host = GameHost.CreateHeadless();
        var text = new SceneObject("t").AddComponent<Text>();
        var line = new TextBuilder(8);
        // The first rewrites grow the builder and the text to the longest line.
        text.SetText(line.Clear().Append("AVG: ").Append(9999.9f, "F1").Append("\nn=").Append(9999).Span);
        // Counts this thread only, so tests running in parallel can't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The longest line here has 16 characters against 18 in the warm-up, so nothing needs to
        // grow.
        for (int i = 0; i < 1000; i++) text.SetText(line.Clear().Append("AVG: ").Append(i * 0.37f, "F1").Append("\nn=").Append(i).Span);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("AVG: 369.6\nn=999", text.Value);
    }
}
