using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pucker.Engine.Platform;

namespace Pucker.Engine;

/// <summary>
/// The key-value preference store: strings and integers in &lt;data&gt;/prefs.json.
/// Changes live in memory until <see cref="Save"/>, which replaces the file atomically.
/// </summary>
public static class Preferences
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
        internal string? path;
        internal bool dirty;
        internal bool failing;
        internal string? refusal;
        internal Action? afterTempWrite;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static readonly object gate = new();
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static Dictionary<string, object> values => S.values;
    static string? path { get => S.path; set => S.path = value; }
    static bool dirty { get => S.dirty; set => S.dirty = value; }
    static bool failing { get => S.failing; set => S.failing = value; }
    static string? refusal { get => S.refusal; set => S.refusal = value; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the old one.</summary>
    internal static Action? afterTempWrite { get => S.afterTempWrite; set => S.afterTempWrite = value; }

    public static string? FilePath => path;

    /// <summary>Why this run does not write the store (another instance owns the folder, the file could not be read), or none.</summary>
    public static string? ReadOnlyReason
    {
        get
        {
            lock (gate) return refusal;
        }
    }

    /// <summary>The last save failed (a full disk, a folder that cannot be written); cleared by the next good save.</summary>
    public static bool Failing
    {
        get
        {
            lock (gate) return failing;
        }
    }

    /// <summary>
    /// Opens the store in a data folder. An unreadable file is kept aside as prefs.json.corrupt-TIMESTAMP; a file that
    /// cannot be read at all (an I/O fault) is left alone and the store does not save this run, so it is not replaced
    /// by an empty one. A read-only store (another instance owns the folder) reads but never writes.
    /// </summary>
    public static void Open(string dataDir, bool readOnly = false)
    {
        lock (gate)
        {
            values.Clear();
            dirty = false;
            failing = false;
            refusal = readOnly ? "another instance owns the data folder" : null;
            Directory.CreateDirectory(dataDir);
            path = Path.Combine(dataDir, "prefs.json");
            if (!readOnly) RemoveLeftTemporaries(dataDir);
            if (!File.Exists(path) && !Directory.Exists(path) && !SafeFile.IsLink(path)) return;
            byte[] bytes;
            try
            {
                using var fs = SafeFile.OpenRead(path);
                bytes = ReadAll(fs);
            }
            catch (FileNotFoundException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal ??= "prefs.json could not be read";
                Log.Error("preferences: cannot read " + path + ": " + e.Message + "; it is left as it is and nothing is saved this run");
                return;
            }
            var changed = new List<string>();
            try
            {
                // Strict decoding: replacing broken characters would quietly change a value, and the next save would keep the change.
                int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
                string text = StrictUtf8.GetString(bytes, bom, bytes.Length - bom);
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var v = p.Value;
                    switch (v.ValueKind)
                    {
                        case JsonValueKind.String:
                            values[p.Name] = v.GetString()!;
                            break;
                        case JsonValueKind.Number when v.TryGetInt32(out int i):
                            values[p.Name] = i;
                            break;
                        case JsonValueKind.Number when v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue:
                            // Another writer's 5.0 is the integer 5.
                            values[p.Name] = (int)d;
                            changed.Add("'" + p.Name + "' was " + v.GetRawText() + ", read as " + ((int)d).ToString(CultureInfo.InvariantCulture));
                            break;
                        case JsonValueKind.Object or JsonValueKind.Array:
                            // A record stored as JSON instead of as its text: the text is what readers of the key expect.
                            values[p.Name] = v.GetRawText();
                            changed.Add("'" + p.Name + "' was a JSON " + (v.ValueKind == JsonValueKind.Object ? "object" : "array") + ", read as its text");
                            break;
                        default:
                            changed.Add("'" + p.Name + "' was " + Clip(v.GetRawText()) + ", neither text nor an integer: dropped");
                            break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
            {
                string fault = e is DecoderFallbackException ? "not UTF-8 text" : JsonFault.Describe(e);
                Log.Error("preferences: " + path + " is unreadable (" + fault + "); kept as " + KeepAside(bytes) + ", starting empty");
                values.Clear();
                return;
            }
            if (changed.Count > 0)
            {
                // Whatever the next save writes differs from the file: keep the file as it was first.
                Log.Error("preferences: " + path + " holds values of the wrong kind (" + string.Join("; ", changed) + "); the file as it was is kept as " + KeepAside(bytes));
            }
        }
    }

    /// <summary>A save cut short by a crash leaves its temporary file; only the folder's owner clears them.</summary>
    static void RemoveLeftTemporaries(string dataDir)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(dataDir, "prefs.json.*tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start.
        }
    }

    static byte[] ReadAll(FileStream fs)
    {
        var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

    static string KeepAside(byte[] bytes) => KeepBeside(path!, bytes);

    /// <summary>
    /// Keeps a copy of what is about to be lost beside the store as STEM.corrupt-TIME (a number added when the name is
    /// taken); returns the file's name, or why there is none.
    /// </summary>
    public static string KeepBeside(string stem, byte[] bytes)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            // Exclusive create: never onto an earlier copy, and never through a link planted under the name.
            for (int n = 0; ; n++)
            {
                string aside = stem + ".corrupt-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
                try
                {
                    using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    fs.Write(bytes);
                    fs.Flush(true);
                    return aside;
                }
                catch (IOException) when (n < 100 && (File.Exists(aside) || Directory.Exists(aside) || SafeFile.IsLink(aside)))
                {
                }
            }
        }
        catch (Exception ce) when (ce is IOException or UnauthorizedAccessException)
        {
            return "(could not keep a copy: " + ce.Message + ")";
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
            failing = false;
            refusal = null;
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
    /// Writes the store: a new temporary file of a random name is created exclusively, written and synced, then renamed
    /// over prefs.json, so a crash leaves either the old or the new file and a link planted in the folder is never
    /// written through. Returns false when nothing was written. The first failure in a row is logged as an error (the
    /// last good file stays); later ones only until a save works again.
    /// </summary>
    public static bool Save()
    {
        lock (gate)
        {
            if (path == null) return true;
            if (refusal != null) return false;
            var bytes = Serialize();
            string? tmp = null;
            try
            {
                using (var fs = SafeFile.CreateUnique(path + ".", ".tmp", out tmp))
                {
                    fs.Write(bytes.Span);
                    fs.Flush(true);
                }
                afterTempWrite?.Invoke();
                File.Move(tmp, path, true);
                dirty = false;
                if (failing) Log.Info("preferences: saving " + path + " works again");
                failing = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failing) Log.Error("preferences: saving " + path + " failed: " + e.Message + "; progress cannot be saved until this is mended (the last good file stays)");
                failing = true;
                if (tmp != null) TryDelete(tmp);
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
