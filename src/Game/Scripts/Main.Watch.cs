using System.Globalization;
using Pucker.Engine;

namespace Pucker;

public sealed partial class Main
{
    // Set when the level on screen must be read again from disk (--watch): the next load keeps the camera where it is.
    LevelFileWatcher? watcher;
    bool watchReload;
    string? watchedLevelPath;

    /// <summary>The files of the level on screen that --watch looks at (resource paths), or none without it.</summary>
    public IReadOnlyList<string> WatchedFiles => watcher?.Watched ?? [];

    /// <summary>The level on screen is to be read again; the pass that ends for it shows no advert.</summary>
    internal bool WatchReloadPending => watchReload;

    void StartWatch()
    {
        if (Options.Watch) watcher = new LevelFileWatcher();
    }

    // Right after a level was made from the catalogue: its template is still in the cache, with what it nests.
    void WatchLevelFiles(bool fromCatalogue)
    {
        if (watcher == null) return;
        if (!fromCatalogue || sequence.Table == null || sequence.Table.Count == 0)
        {
            watchedLevelPath = null;
            watcher.Watch([]);
            return;
        }
        string path = "Levels/" + sequence.Table.GetLevelPath(sequence.Index);
        watchedLevelPath = path;
        var files = new List<string> { path };
        files.AddRange(Resources.DependenciesOf(path));
        files.Add(path + ".solution");
        watcher.Watch(files);
    }

    void UpdateWatch()
    {
        if (watcher == null || watchedLevelPath == null || !watcher.Poll(Time.UnscaledDeltaTime)) return;
        foreach (var p in watcher.Changed) Resources.Forget(p);
        // Read it once before the old level goes: a broken save keeps the level on screen playing.
        int errors = Pucker.Engine.Hosting.EngineState.Current.ErrorCount;
        if (Resources.Load<Level>(watchedLevelPath) == null)
        {
            if (Pucker.Engine.Hosting.EngineState.Current.ErrorCount == errors) Log.Error("watch: " + watchedLevelPath + ".json no longer loads; the level on screen plays on");
            return;
        }
        Log.Info("watch: " + string.Join(", ", watcher.Changed) + " changed; reloading level " + sequence.Index.ToString(CultureInfo.InvariantCulture));
        watchReload = true;
        sequence.MoveRequest = 0;
    }
}
