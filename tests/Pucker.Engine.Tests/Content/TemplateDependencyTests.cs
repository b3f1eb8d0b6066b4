namespace Pucker.Engine.Tests.Content;

/// <summary>What a template nests is known after loading, and forgetting a nested file makes every template above it read again.</summary>
public class TemplateDependencyTests
{
    static void WriteChain(ScratchContent content, string leafName)
    {
        // Level nests Character (as a node) and Ball (as a field); Character nests Hat; Ball stands alone.
        content.Write("Levels/L.json", """
            { "name": "L", "components": [{ "type": "Holder", "prefab": "Prefabs/Ball" }],
              "children": [{ "name": "Boy", "template": "Prefabs/Character" }] }
            """);
        content.Write("Prefabs/Character.json", """{ "name": "Character", "children": [{ "name": "Top", "template": "Prefabs/Hat" }] }""");
        content.Write("Prefabs/Hat.json", "{ \"name\": \"" + leafName + "\" }");
        content.Write("Prefabs/Ball.json", """{ "name": "Ball" }""");
    }

    [Fact]
    public void A_template_knows_every_template_it_nests_however_deep()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        WriteChain(content, "Hat");
        Assert.NotNull(Resources.Load<SceneObject>("Levels/L"));
        Assert.Equal(["Prefabs/Ball", "Prefabs/Character", "Prefabs/Hat"], Resources.DependenciesOf("Levels/L").Order(StringComparer.Ordinal));
        Assert.Equal(["Prefabs/Hat"], Resources.DependenciesOf("Prefabs/Character"));
        Assert.Empty(Resources.DependenciesOf("Prefabs/Hat"));
        // A second template nesting a cached one still learns what that one nests.
        content.Write("Levels/M.json", """{ "name": "M", "children": [{ "name": "Girl", "template": "Prefabs/Character" }] }""");
        Assert.NotNull(Resources.Load<SceneObject>("Levels/M"));
        Assert.Equal(["Prefabs/Character", "Prefabs/Hat"], Resources.DependenciesOf("Levels/M").Order(StringComparer.Ordinal));
        Assert.Empty(Resources.DependenciesOf("Levels/NotLoaded"));
    }

    [Fact]
    public void Forgetting_a_nested_file_drops_every_template_above_it_and_nothing_else()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        WriteChain(content, "Hat");
        var before = Resources.Load<SceneObject>("Levels/L")!;
        var ball = Resources.Load<SceneObject>("Prefabs/Ball");
        WriteChain(content, "Cap");
        // Still the cached copy until the file is forgotten.
        Assert.Same(before, Resources.Load<SceneObject>("Levels/L"));
        Assert.Equal(3, Resources.Forget("Prefabs/Hat"));
        var after = Resources.Load<SceneObject>("Levels/L")!;
        Assert.NotSame(before, after);
        Assert.NotNull(after.Transform.Find("Boy/Top"));
        Assert.Equal("Cap", Resources.Load<SceneObject>("Prefabs/Hat")!.Name);
        Assert.Same(ball, Resources.Load<SceneObject>("Prefabs/Ball"));
        Assert.Equal(0, Resources.Forget("Prefabs/Nothing"));
    }
}
