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

    public static LevelTable? Load(string name) => Resources.Load<LevelTable>("LevelTables/" + name);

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
