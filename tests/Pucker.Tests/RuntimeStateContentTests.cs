/*
 * Checks that content cannot set a component's runtime fields. Each case writes two props to a
 * scratch content folder, one that sets the field and one that does not, and loads both through
 * Resources. The first must be refused with an error that names the place; the second must load
 * with the field as a newly made component has it.
 */
using System.Reflection;
using Pucker.Demo;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Testing;

namespace Pucker.Tests;

/// <summary>What a component works with while it runs (timers, counters, found parts) cannot be set from content.</summary>
public sealed class RuntimeStateContentTests
{
    [Theory]
    [InlineData(typeof(RandomShaker), "_shakeTimer", "5")]
    [InlineData(typeof(SpriteRendererAnimation), "_active", "false")]
    [InlineData(typeof(Door), "isOpen", "true")]
    [InlineData(typeof(PhysicsStepper), "running", "false")]
    [InlineData(typeof(JellyBall), "originalVertices", "[]")]
    public void Content_that_sets_runtime_state_is_told_so_and_the_field_keeps_its_own_value(Type type, string field, string value)
    {
        using var content = new ScratchContent();
        using var host = GameHost.CreateHeadless();
        using var log = new LogCapture();
        content.Write("Props/Set.json", "{ \"name\": \"Prop\", \"components\": [ { \"type\": \"" + type.Name + "\", \"" + field + "\": " + value + " } ] }");
        content.Write("Props/Plain.json", "{ \"name\": \"Prop\", \"components\": [ { \"type\": \"" + type.Name + "\" } ] }");
        using (log.Expect("content error in "))
        {
            // The prop is refused as a whole; it is not loaded with the field left out.
            Assert.Null(Resources.Load<SceneObject>("Props/Set"));
        }
        var error = Assert.Single(log.Errors);
        Assert.Contains("Props/Set.json at $.components[0]." + field + ":", error);
        // The reason is checked too, so a refusal over the value's type would not pass.
        Assert.Contains("field '" + field + "' of " + type.Name + " is runtime state", error);

        // The same component without it loads, and the field holds what the component starts with.
        var plain = Resources.Load<SceneObject>("Props/Plain")!.GetComponent(type)!;
        var info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        // The expected value is read from a new instance, so the cases need not repeat each
        // component's default.
        var fresh = info.GetValue(Activator.CreateInstance(type));
        var loaded = info.GetValue(plain);
        // Arrays are compared by length only. A field that starts as null takes the other branch
        // and must be null in the loaded component as well.
        if (fresh is Array a) Assert.Equal(a.Length, ((Array)loaded!).Length);
        else Assert.Equal(fresh, loaded);
        // Still the one error from before: the plain prop added none.
        Assert.Single(log.Errors);
    }
}
