using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>Once a demo scene runs, its frames allocate nothing on the managed heap.</summary>
public sealed class DemoSceneAllocationTests
{
    public static TheoryData<string> DemoScenes()
    {
        var scenes = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "Scenes", "Demo"), "*.json").Order(StringComparer.Ordinal))
        {
            scenes.Add("Demo/" + Path.GetFileNameWithoutExtension(file));
        }
        return scenes;
    }

    [Theory]
    [MemberData(nameof(DemoScenes))]
    public void A_steady_stretch_of_frames_allocates_nothing(string scene)
    {
        using var dir = new ScratchData("alloc");
        dir.OpenPreferences();
        using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1 });
        Assert.NotNull(host.LoadStartScene(scene));
        // Long enough for the physics pools to reach the sizes the scene needs.
        host.Run(900);
        // Levels, saves and analytics lines allocate when they happen; a steady stretch is one between them,
        // so the quietest of twenty one-second stretches must be silent: anything that allocates every frame,
        // or every few frames, shows in all of them.
        Assert.Equal(0, AllocationProbe.QuietestOf(20, () => host.Run(60)));
    }
}
