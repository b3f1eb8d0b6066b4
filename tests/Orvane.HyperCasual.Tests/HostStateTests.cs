/*
 * Checks that static entry points such as PlatformServices, Vibrator.Instance, KitConfig.Current
 * and SoundManager.Instance answer for the current host. Creating a host or running one of its
 * frames makes it current on the thread. The test fills host A, creates B and sees other objects,
 * then runs a frame of A and sees the first ones again.
 */
using Orvane.Platform;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

/// <summary>The service stand-ins and the kit's singletons belong to a host: two hosts on one thread never share them.</summary>
public sealed class HostStateTests : IDisposable
{
    readonly string dirA = Path.Combine(Path.GetTempPath(), "pucker-host-a-" + Guid.NewGuid().ToString("N"));
    readonly string dirB = Path.Combine(Path.GetTempPath(), "pucker-host-b-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hosts are listed as they are made, so Dispose can end them before their folders are deleted,
    /// even if the test stops halfway.
    /// </summary>
    readonly List<GameHost> hosts = new();

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        foreach (var d in new[] { dirA, dirB })
        {
            if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    GameHost Host(string dir)
    {
        var h = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1, SideBySide = true });
        hosts.Add(h);
        return h;
    }

    [Fact]
    public void Two_hosts_keep_their_own_services_callbacks_and_kit_singletons()
    {
        var a = Host(dirA);
        // A host built the way tests and tools build one gets the platform layer the game gets.
        Assert.Contains(a.Systems, s => s.GetType().DeclaringType == typeof(MainThread));
        Assert.Contains(a.Systems, s => s.GetType().DeclaringType == typeof(PlatformServices));
        var ads = PlatformServices.Ads;
        var analytics = PlatformServices.Analytics;
        var vibrator = Vibrator.Instance;
        var config = KitConfig.Current;
        var sound = new SceneObject("Sound").AddComponent<SoundManager>();
        sound.assetRootPath = "Sounds";
        sound.ManualStart();
        int ranInA = 0;
        // Queued while A is current, so it belongs to A and waits for a frame of A.
        MainThread.Post(() => ranInA++);

        // From here the static accessors answer for B, though no frame of B has run yet.
        var b = Host(dirB);
        Assert.Equal(dirB, PlatformServices.DataDir);
        Assert.NotSame(ads, PlatformServices.Ads);
        Assert.NotSame(analytics, PlatformServices.Analytics);
        Assert.NotSame(vibrator, Vibrator.Instance);
        Assert.NotSame(config, KitConfig.Current);
        // No SoundManager was added in B, so A's must not show through.
        Assert.Null(SoundManager.Instance);
        b.RunFrame();
        Assert.Equal(0, ranInA);

        // Running A's frame switches the accessors back and runs the queued callback, once.
        a.RunFrame();
        Assert.Equal(1, ranInA);
        Assert.Equal(dirA, PlatformServices.DataDir);
        Assert.Same(ads, PlatformServices.Ads);
        Assert.Same(analytics, PlatformServices.Analytics);
        Assert.Same(vibrator, Vibrator.Instance);
        Assert.Same(config, KitConfig.Current);
        Assert.Same(sound, SoundManager.Instance);
    }
}
