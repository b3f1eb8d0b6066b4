/*
 * Checks that hosts in one process don't disturb each other, and that a host lets go of levels it
 * has played. The pair test first runs each session alone for a fixed number of frames and records
 * its outcome, then runs both together, either frame by frame on one thread or on a thread each,
 * and compares the results exactly. `Start` gives each run its own data folder, and `Outcome`
 * makes the host current before it reads anything. The cache test plays on through the solutions
 * and then asks whether the first level's template is still held.
 */
using System.Text.Json.Nodes;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Tests;

/// <summary>
/// Each host owns its engine: two game sessions in one process, stepped in turn on one thread or at once on two,
/// end with the poses and the passes each reaches alone.
/// </summary>
public sealed class SideBySideHostTests : IDisposable
{
    /// <summary>
    /// Alone and together must run the same number of frames for the pose hashes to be comparable,
    /// and the number must be enough for both sessions to clear their level.
    /// </summary>
    const int Frames = 900;
    static readonly (string table, int level)[] sessions = [("49", 3), ("50", 5)];
    readonly string root = Path.Combine(Path.GetTempPath(), "pucker-side-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A folder that was not created raises `DirectoryNotFoundException`, which is an
            // `IOException`, so cleanup passes over it too.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    GameHost Start(int session, string place)
    {
        var (table, level) = sessions[session];
        // Place and session together name the folder, such as "pair-1", so no run starts from
        // preferences another one saved.
        var dir = Path.Combine(root, place + "-" + session);
        Directory.CreateDirectory(dir);
        var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1, Solve = true, Table = table, Level = level, SideBySide = true });
        Preferences.Open(dir);
        Assert.NotNull(host.LoadStartScene("Game"));
        return host;
    }

    static (string pose, int passes, bool cleared) Outcome(GameHost host)
    {
        // The scene lookup below is static and takes no host, so this host has to be the current
        // one; after stepping in turn, the other host ran last.
        host.MakeCurrent();
        var physics = (JsonObject)host.BuildReport()["physics"]!;
        var report = SceneObject.FindObjectOfType<Main>()!.Report;
        return ((string)physics["poseHash"]!, report.PassCount, report.PassCount > 0 && report.GetPass(0).Cleared);
    }

    [Theory]
    [InlineData("in turn on one thread")]
    [InlineData("at once on two threads")]
    public void Two_game_sessions_end_as_each_ends_alone(string how)
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        var alone = new (string, int, bool)[sessions.Length];
        for (int i = 0; i < sessions.Length; i++)
        {
            using var host = Start(i, "alone");
            host.Run(Frames);
            alone[i] = Outcome(host);
            Assert.True(alone[i].Item3, "session " + i + " did not clear its level alone");
        }
        // If both sessions ended in the same pose, a mix-up between them would go unseen.
        Assert.NotEqual(alone[0].Item1, alone[1].Item1);

        var together = new (string, int, bool)[sessions.Length];
        if (how.StartsWith("in turn", StringComparison.Ordinal))
        {
            using var a = Start(0, "pair");
            using var b = Start(1, "pair");
            for (int f = 0; f < Frames; f++)
            {
                a.RunFrame();
                b.RunFrame();
            }
            together[0] = Outcome(a);
            together[1] = Outcome(b);
        }
        else
        {
            var threads = new Thread[sessions.Length];
            for (int i = 0; i < sessions.Length; i++)
            {
                // The lambda needs its own copy, since the loop variable is shared and may have
                // moved on before the thread reads it.
                int session = i;
                threads[i] = new Thread(() =>
                {
                    using var host = Start(session, "thread");
                    host.Run(Frames);
                    together[session] = Outcome(host);
                });
                threads[i].Start();
            }
            // Each thread writes only its own element, and joining both makes the results complete
            // before the comparison.
            foreach (var t in threads) t.Join();
        }
        Assert.Equal(alone, together);
    }
}

/// <summary>What a host keeps in its cache while levels come and go.</summary>
public sealed class LevelCacheTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_played_level_leaves_the_cache_when_the_next_levels_play()
    {
        // The kit's physics updater keeps its host; that must not hold every cached level as used.
        TypeRegistry.Register(typeof(Main).Assembly);
        Directory.CreateDirectory(dir);
        using var host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 1, Solve = true, Table = "49", Level = 0 });
        Preferences.Open(dir);
        Assert.NotNull(host.LoadStartScene("Game"));
        host.Run(2);
        var main = SceneObject.FindObjectOfType<Main>()!;
        string first = "Levels/" + main.LevelTable!.GetLevelPath(0);
        // Stops when the third pass begins; the frame limit keeps a stuck solution from looping
        // for ever.
        for (int f = 0; f < 3000 && main.Report.PassCount < 3; f++) host.RunFrame();
        Assert.True(main.Report.PassCount >= 3, "the solutions did not reach the third level");
        host.Run(5);
        Assert.False(Resources.IsTemplateCached(first), first + " is still cached two levels later");
    }
}
