using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Notices when the files of the level on screen change on disk, by looking at their times and sizes a few times a
/// second of play. A change is reported once it has held still for one look, so a save written in pieces reloads once.
/// Checked on the game's own clock, so a headless run sees it within the same frames a window would.
/// </summary>
public sealed class LevelFileWatcher
{
    readonly List<string> paths = new();
    readonly List<string> files = new();
    readonly List<(long time, long size)> known = new();
    readonly List<(long time, long size)> seen = new();
    readonly List<string> changed = new();
    float untilLook;

    /// <summary>Seconds between looks.</summary>
    public float interval = 0.2f;

    public IReadOnlyList<string> Watched => paths;

    /// <summary>Resource paths whose files changed in the last report.</summary>
    public IReadOnlyList<string> Changed => changed;

    /// <summary>Watches these resource paths (each a .json file under the content folder), as they are now.</summary>
    public void Watch(IEnumerable<string> resourcePaths)
    {
        paths.Clear();
        files.Clear();
        known.Clear();
        seen.Clear();
        foreach (var p in resourcePaths)
        {
            if (paths.Contains(p)) continue;
            paths.Add(p);
            var f = Path.Combine(Resources.ContentRoot, p.Replace('/', Path.DirectorySeparatorChar) + ".json");
            files.Add(f);
            var s = Stamp(f);
            known.Add(s);
            seen.Add(s);
        }
        untilLook = interval;
    }

    /// <summary>Advances the clock; true when files changed and have held still since the last look.</summary>
    public bool Poll(float deltaTime)
    {
        untilLook -= deltaTime;
        if (untilLook > 0) return false;
        untilLook = interval;
        changed.Clear();
        bool settled = true, differs = false;
        for (int i = 0; i < files.Count; i++)
        {
            var s = Stamp(files[i]);
            if (s != seen[i]) settled = false;
            seen[i] = s;
            if (s != known[i]) differs = true;
        }
        if (!differs || !settled) return false;
        for (int i = 0; i < files.Count; i++)
        {
            if (seen[i] == known[i]) continue;
            changed.Add(paths[i]);
            known[i] = seen[i];
        }
        return true;
    }

    static (long, long) Stamp(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : (0, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, -1);
        }
    }
}
