using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Testing;

/// <summary>
/// The real game headless on the real content: a host whose preference store is open on its data folder, as the
/// game's own start leaves them. Dispose ends the host, then closes the store; a test that keeps only the host ends
/// it itself and lets its <see cref="ScratchData"/> close the store.
/// </summary>
public sealed class GameSession : IDisposable
{
    GameSession(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>The game's Main once the game scene runs, or null.</summary>
    public Main? Main => SceneObject.FindObjectOfType<Main>();

    /// <summary>Registers the game's components and those of the libraries under it, as the game's start does.</summary>
    public static void RegisterGameTypes()
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        TypeRegistry.Register(typeof(Orvane.Core.PhysicCameraController).Assembly);
        TypeRegistry.Register(typeof(SystemService).Assembly);
    }

    /// <summary>Opens the store on dataDir and starts a headless host with the options, their data folder set to dataDir.</summary>
    public static GameSession Open(string dataDir, LaunchOptions options)
    {
        TypeRegistry.Register(typeof(Main).Assembly);
        ScratchData.OpenPreferencesOn(dataDir);
        options.DataDir = dataDir;
        try
        {
            return new GameSession(GameHost.CreateHeadless(options));
        }
        catch
        {
            Preferences.Close();
            throw;
        }
    }

    /// <summary>A catalogue at one level (its first when none), seeded; the game scene is not loaded yet.</summary>
    public static GameSession Open(string dataDir, string table, int? level, int seed) =>
        Open(dataDir, new LaunchOptions { Seed = seed, Table = table, Level = level });

    /// <summary>Loads the game scene as the game's start does; false when it does not load.</summary>
    public bool LoadGame(string scene = "Game") => Host.LoadStartScene(scene) != null;

    public void Dispose()
    {
        Host.Dispose();
        Preferences.Close();
    }
}
