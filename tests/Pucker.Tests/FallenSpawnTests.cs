using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

/// <summary>Bodies made during play (clones, projectiles) that fall out of the level are taken out of play.</summary>
public sealed class FallenSpawnTests : IDisposable
{
    readonly ScratchData dir = new("fallen");

    public void Dispose()
    {
        dir.Dispose();
    }

    [Fact]
    public void The_germs_that_spill_out_of_X06_are_removed_and_the_body_count_stays_bounded()
    {
        // X06 in the long catalogue: the virus spawns 90 germs over 16 s and many spill over the low glass.
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "53", Level = 39 });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        var level = main.Level!;
        Assert.Equal("X06", main.Report.GetPass(0).Name);
        int atStart = SceneObject.FindObjectsOfType<RigidBody>().Length;
        int most = 0, atSpawnEnd = 0;
        float lowest = float.PositiveInfinity;
        for (int frame = 1; frame <= 60 * 40; frame++)
        {
            host.RunFrame();
            Assert.Same(level, main.Level);
            var bodies = SceneObject.FindObjectsOfType<RigidBody>();
            most = Math.Max(most, bodies.Length);
            if (frame == 60 * 18) atSpawnEnd = bodies.Length;
            foreach (var b in bodies) lowest = Math.Min(lowest, b.Position.Y);
        }
        int atEnd = SceneObject.FindObjectsOfType<RigidBody>().Length;
        // Nothing falls far below the level: a fallen germ goes within a frame of crossing the limit.
        Assert.True(lowest > level.FallLimitY - 2, "a body fell to y " + lowest + ", the level's fall limit is " + level.FallLimitY);
        Assert.True(atEnd <= atSpawnEnd, "the body count grew after the spawning ended: " + atSpawnEnd + " -> " + atEnd);
        Assert.True(most <= atStart + 90);
        Assert.False(level.End);
    }

    [Fact]
    public void An_iron_ball_thrown_out_of_the_level_waits_switched_off_in_its_pool_until_the_pool_comes_round_to_it()
    {
        // T02 in 49, where throwing is unlocked; a ball aimed over everything flies on and falls behind the level.
        using var session = GameSession.Open(dir, new LaunchOptions { Seed = 1, Table = "49", Level = 17 });
        var host = session.Host;
        Assert.NotNull(host.LoadStartScene("Game"));
        var main = SceneObject.FindObjectOfType<Main>()!;
        var player = new SceneObject("Thrower").AddComponent<SolutionPlayer>();
        player.main = main;
        player.maxRetries = 0;
        var sky = new Solution.Target(null, new System.Numerics.Vector3(-2, 4, 0), default);
        player.actions = [new(Solution.Kind.Mode, [], 0, ControlMode.Throw)];
        // One more throw than the pool holds: the last one takes the first ball again.
        for (int i = 0; i <= Level.IronBallPoolSize; i++)
        {
            player.actions.Add(new(Solution.Kind.Tap, [sky], 0, default));
            player.actions.Add(new(Solution.Kind.Wait, [], 0.4f, default));
        }
        host.Run(2);
        var level = main.Level!;
        IronBall? first = null;
        bool wentOff = false;
        float lowest = float.PositiveInfinity;
        for (int frame = 0; frame < 60 * 20 && player.Finished == 0; frame++)
        {
            host.RunFrame();
            first ??= level.GetComponentsInChildren<IronBall>(true).FirstOrDefault();
            foreach (var b in level.GetComponentsInChildren<IronBall>(true))
            {
                if (b.SceneObject.ActiveSelf) lowest = Math.Min(lowest, b.body!.Position.Y);
            }
            if (first != null && !first.SceneObject.ActiveSelf) wentOff = true;
        }
        Assert.True(player.Finished > 0);
        Assert.Same(level, main.Level);
        Assert.NotNull(first);
        Assert.True(wentOff, "the first ball never left play");
        Assert.True(lowest > level.FallLimitY - 2, "a ball fell to y " + lowest + ", the level's fall limit is " + level.FallLimitY);
        Assert.Equal(Level.IronBallPoolSize, level.GetComponentsInChildren<IronBall>(true).Length);
        Assert.True(first.SceneObject.ActiveSelf, "the first ball did not come back into play at the throw that reused it");
        Assert.True(first.body!.Position.Y > level.FallLimitY + 2);
    }
}
