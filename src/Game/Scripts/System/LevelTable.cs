using Pucker.Engine;

namespace Pucker;

/// <summary>A catalogue of level templates in play order; the index wraps, so the catalogue repeats.</summary>
public sealed class LevelTable : DataAsset
{
    public string rootPath = "";
    public string[] levelNames = [];
    public CameraSettings? cameraSettings;

    // A table written with null members reads as an empty one, not as a crash at start-up.
    public int Count => levelNames?.Length ?? 0;

    public CameraSettings? CameraSettings => cameraSettings;

    public static LevelTable? Load(string name)
    {
        var table = Resources.Load<LevelTable>("LevelTables/" + name);
        if (table == null) return null;
        // Refused here, with the file named, rather than as a level that is not found somewhere in the middle of play.
        if (!IsPath(table.rootPath ?? "", allowEmpty: true)) return Refuse(table, name, "$.rootPath", table.rootPath);
        for (int i = 0; i < table.Count; i++)
        {
            if (!IsPath(table.levelNames[i], allowEmpty: false)) return Refuse(table, name, "$.levelNames[" + i + "]", table.levelNames[i]);
        }
        return table;
    }

    // The root may be empty or end in '/'; a name has no empty part.
    static bool IsPath(string? s, bool allowEmpty)
    {
        if (s == null) return false;
        if (allowEmpty && s.EndsWith('/')) s = s[..^1];
        if (s.Length == 0) return allowEmpty;
        return s.Split('/').All(seg => seg.Length > 0 && seg is not ("." or "..") && !seg.Any(char.IsControl));
    }

    static LevelTable? Refuse(LevelTable table, string name, string at, string? value)
    {
        Log.Error("content error in LevelTables/" + name + ".json at " + at + ": expected a level path, got " + (value == null ? "null" : "\"" + (value.Length > 40 ? value[..40] + "…" : value).ReplaceLineEndings(" ") + "\""));
        Resources.Unload(table);
        return null;
    }

    /// <summary>Maps any index, negative ones included, into 0 … Count − 1; an empty table leaves it as it is.</summary>
    public int NormalizeLevelIndex(int index)
    {
        int n = Count;
        if (n == 0) return index;
        int r = index % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>The template's path below "Levels/".</summary>
    public string GetLevelPath(int index)
    {
        string root = rootPath ?? "";
        string name = levelNames[NormalizeLevelIndex(index)];
        return root.Length == 0 || root.EndsWith('/') ? root + name : root + "/" + name;
    }

    Level? LoadPrefab(int index)
    {
        string path = "Levels/" + (rootPath ?? "");
        if (!path.EndsWith('/')) path += "/";
        path += levelNames[NormalizeLevelIndex(index)];
        var template = Resources.Load<Level>(path);
        if (template == null) Log.Error("レベルがないよ!! " + path);
        return template;
    }

    public static Level? InstantiateLevel(Level? template, Transform parent) =>
        template == null ? null : SceneObject.Instantiate(template, parent);

    public Level? InstantiateLevel(int index, Transform parent) => Count == 0 ? null : InstantiateLevel(LoadPrefab(index), parent);
}
