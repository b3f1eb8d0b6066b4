using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>
/// The key-value preference store: strings and integers in &lt;data&gt;/prefs.json.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically.
/// </summary>
public static class Preferences
{
    static readonly object gate = new();
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    static string? path;
    static bool dirty;

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the old one.</summary>
    internal static Action? afterTempWrite;

    public static string? FilePath => path;

    /// <summary>Opens the store in a data folder. An unreadable file is kept aside as prefs.json.corrupt-TIMESTAMP.</summary>
    public static void Open(string dataDir)
    {
        lock (gate)
        {
            values.Clear();
            dirty = false;
            Directory.CreateDirectory(dataDir);
            path = Path.Combine(dataDir, "prefs.json");
            if (!File.Exists(path)) return;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("preferences: cannot read " + path + ": " + e.Message);
                return;
            }
            try
            {
                // Strict decoding: replacing broken characters would quietly change a value, and the next save would keep the change.
                int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
                string text = StrictUtf8.GetString(bytes, bom, bytes.Length - bom);
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String:
                            values[p.Name] = p.Value.GetString()!;
                            break;
                        case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                            values[p.Name] = i;
                            break;
                        default:
                            Log.Warning("preferences: value of '" + p.Name + "' is neither text nor an integer; dropped");
                            break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
            {
                string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
                try
                {
                    File.Copy(path, aside, true);
                }
                catch (Exception ce) when (ce is IOException or UnauthorizedAccessException)
                {
                    aside = "(could not keep a copy: " + ce.Message + ")";
                }
                string fault = e is DecoderFallbackException ? "not UTF-8 text" : JsonFault.Describe(e);
                Log.Error("preferences: " + path + " is unreadable (" + fault + "); kept as " + aside + ", starting empty");
                values.Clear();
            }
        }
    }

    /// <summary>Forgets the file and all values (tests and shutdown).</summary>
    public static void Close()
    {
        lock (gate)
        {
            values.Clear();
            path = null;
            dirty = false;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value ?? "";
            dirty = true;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the store: a temporary file is written and synced, then renamed over prefs.json, so a crash
    /// leaves either the old or the new file. Returns false (and logs) when the write failed.
    /// </summary>
    public static bool Save()
    {
        lock (gate)
        {
            if (path == null) return true;
            var bytes = Serialize();
            string tmp = path + ".tmp";
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes.Span);
                    fs.Flush(true);
                }
                afterTempWrite?.Invoke();
                File.Move(tmp, path, true);
                dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("preferences: saving " + path + " failed: " + e.Message);
                TryDelete(tmp);
                return false;
            }
        }
    }

    /// <summary>Saves if anything changed since the last save.</summary>
    public static bool SaveIfDirty()
    {
        lock (gate)
        {
            if (!dirty) return true;
        }
        return Save();
    }

    static void TryDelete(string f)
    {
        try
        {
            File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next save to overwrite.
        }
    }

    static ReadOnlyMemory<byte> Serialize()
    {
        // Earlier versions wrote an empty store this way; the writer alone would give "{}".
        if (values.Count == 0) return "{\n\n}\n"u8.ToArray();
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, StoredJson.Indented))
        {
            w.WriteStartObject();
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value is int i) w.WriteNumber(kv.Key, i);
                else w.WriteString(kv.Key, (string)kv.Value);
            }
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenMemory;
    }
}
