using System.Text.Json;
using Orvane.HyperCasual;

namespace Pucker.Soak;

/// <summary>What a data folder holds on disk: the preference file, the kit record inside it, the game's progress inside that.</summary>
readonly record struct SavedProgress(bool HasFile, bool HasRecord, int LevelIndex, int KissCount)
{
    /// <summary>Reads the folder as the next start would; throws <see cref="InvalidDataException"/> naming what is unreadable.</summary>
    public static SavedProgress Read(string dataDir)
    {
        string path = Path.Combine(dataDir, "prefs.json");
        if (!File.Exists(path)) return new(false, false, 0, 0);
        string text = File.ReadAllText(path);
        string? record;
        try
        {
            using var prefs = JsonDocument.Parse(text);
            if (prefs.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("prefs.json is not a JSON object");
            if (!prefs.RootElement.TryGetProperty(SystemService.playerPrefsSaveDataKey, out var r)) return new(true, false, 0, 0);
            if (r.ValueKind != JsonValueKind.String) throw new InvalidDataException("the kit record in prefs.json is not text");
            record = r.GetString();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("prefs.json is unreadable (" + e.Message + "): " + Clip(text));
        }
        if (string.IsNullOrEmpty(record)) return new(true, false, 0, 0);
        var (level, kisses) = ReadRecord(record);
        return new(true, true, level, kisses);
    }

    /// <summary>The progress inside a kit record's text (as stored, or as a start logs it).</summary>
    public static (int level, int kisses) ReadRecord(string record)
    {
        try
        {
            using var doc = JsonDocument.Parse(record);
            if (!doc.RootElement.TryGetProperty("userData", out var u) || u.ValueKind != JsonValueKind.String) return (0, 0);
            string? user = u.GetString();
            if (string.IsNullOrEmpty(user)) return (0, 0);
            using var game = JsonDocument.Parse(user);
            int level = game.RootElement.TryGetProperty("levelIndex", out var l) ? l.GetInt32() : 0;
            int kisses = game.RootElement.TryGetProperty("kissCount", out var k) ? k.GetInt32() : 0;
            return (level, kisses);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException("the kit record is unreadable (" + e.Message + "): " + Clip(record));
        }
    }

    static string Clip(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
