namespace Pucker.Engine.Tests.Content;

/// <summary>Small files that would make a great deal: nesting stops at a depth, and a template at a number of objects.</summary>
public class ContentLimitTests
{
    /// <summary>N files, each nesting the next under `children` copies; the last is a single object.</summary>
    static void WriteChain(ScratchContent content, int files, int children)
    {
        for (int i = 0; i < files; i++)
        {
            string node = i + 1 < files ? "{ \"template\": \"Bomb/T" + (i + 1) + "\" }" : "{ \"name\": \"Leaf\" }";
            var list = i + 1 < files ? string.Join(", ", Enumerable.Repeat(node, children)) : "";
            content.Write("Bomb/T" + i + ".json", "{ \"name\": \"T" + i + "\", \"children\": [" + list + "] }");
        }
    }

    [Theory]
    // A chain deeper than nesting allows, one file per level: the file that would go one deeper is named.
    [InlineData(TemplateLoader.MaxNesting + 10, 1, "content error in Bomb/T31.json at $.children[0].template: templates nest more than 32 files deep")]
    // A long chain: stops at the same depth, long before the stack would run out.
    [InlineData(7500, 1, "templates nest more than 32 files deep")]
    // Ten copies nesting ten copies, eight files deep, would be 10^7 objects from nine small files.
    [InlineData(8, 10, "the file would make more than 20000 objects")]
    public void A_template_past_a_limit_loads_as_none_with_one_error_naming_the_file(int files, int children, string error)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        WriteChain(content, files, children);
        long before = GC.GetTotalMemory(true);
        using (TestLog.Expect(error))
        {
            Assert.Null(Resources.Load<SceneObject>("Bomb/T0"));
        }
        Assert.True(GC.GetTotalMemory(false) - before < 512L << 20, "the load took the memory before it stopped");
    }

    [Theory]
    [InlineData(TemplateLoader.MaxNesting, 1, TemplateLoader.MaxNesting)]
    // 1 + 4 + ... + 4^6 objects from seven files.
    [InlineData(7, 4, 5461)]
    public void Templates_within_the_limits_load_whole(int files, int children, int objects)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        WriteChain(content, files, children);
        var root = Resources.Load<TemplateAsset>("Bomb/T0");
        Assert.NotNull(root);
        Assert.Equal(objects, root.ObjectCount);
        Assert.Equal(objects, root.Root.GetComponentsInChildren<Transform>(true).Count());
    }
}
