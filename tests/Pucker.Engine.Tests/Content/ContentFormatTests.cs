/*
 * Pins down the textual form that content JSON must have. One test walks the whole content root
 * and reports the files that stray from the form, while the others run small inputs through
 * ContentFormat.Format and compare layout, line width and preserved values. Input with comments
 * has to fail, since the formatter would otherwise lose them.
 */
using System.Text.Json;
using Pucker.Engine;
using Xunit;

namespace Pucker.Engine.Tests.Content;

public class ContentFormatTests
{
    [Fact]
    public void EveryContentFileIsInTheHandWrittenForm()
    {
        string root = Resources.ContentRoot;
        // Offenders are collected rather than asserted one at a time, so a single run names them
        // all.
        var outOfForm = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            if (!ContentFormat.IsFormatted(File.ReadAllText(file), out _)) outOfForm.Add(Path.GetRelativePath(root, file));
        Assert.True(outOfForm.Count == 0,
            "not in the content form (run `dotnet run --project tools/ContentFormat`): " + string.Join(", ", outOfForm));
    }

    [Theory]
    // Vectors, colours and short records stay on one line; nodes and components open up.
    [InlineData("""{"name":"A","position":[0,1.50,0],"components":[{"type":"MeshRenderer","sharedMaterial":{"color":"#FFAA00"}}]}""",
        "{\n  \"name\": \"A\",\n  \"position\": [0, 1.50, 0],\n  \"components\": [\n    {\"type\": \"MeshRenderer\", \"sharedMaterial\": {\"color\": \"#FFAA00\"}}\n  ]\n}\n")]
    // A child node opens up however short it is.
    [InlineData("""{"children":[{"name":"B"}]}""", "{\n  \"children\": [\n    {\n      \"name\": \"B\"\n    }\n  ]\n}\n")]
    // Exact number and string texts survive, escapes included.
    [InlineData("""{"a":1e-7,"b":"\u3042\n","c":[]}""", "{\n  \"a\": 1e-7,\n  \"b\": \"\\u3042\\n\",\n  \"c\": []\n}\n")]
    public void FormatsByTheRules(string input, string expected)
    {
        Assert.Equal(expected, ContentFormat.Format(input));
        // The formatter's own output must count as formatted, or a file just rewritten would still
        // fail the content check.
        Assert.True(ContentFormat.IsFormatted(expected, out _));
    }

    [Fact]
    public void LongPlainListsPackIntoLinesWithinTheWidth()
    {
        string names = string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"L{i:00}\""));
        string text = ContentFormat.Format("{\"levelNames\":[" + names + "]}");
        var lines = text.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= ContentFormat.Width, l));
        // With one name per line the text would exceed 40 lines, so a count of at most 8 shows
        // that names share lines.
        Assert.InRange(lines.Length, 5, 8);
        using var doc = JsonDocument.Parse(text);
        // Packing must not lose or merge entries, so the result is parsed again and counted.
        Assert.Equal(40, doc.RootElement.GetProperty("levelNames").GetArrayLength());
    }

    [Fact]
    public void CommentsAreRefusedRatherThanDropped()
    {
        // ThrowsAny is needed because the parser may throw a type derived from JsonException,
        // which Throws would reject.
        Assert.ThrowsAny<JsonException>(() => ContentFormat.Format("{\"a\": 1 // why\n}"));
    }
}
