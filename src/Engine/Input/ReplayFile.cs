using System.Text;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>Reading and writing recordings: the whole-file form, the journal of JSON lines, and the first form (a bare list of events).</summary>
public static partial class Replay
{
    static readonly JsonEncodedText versionName = JsonEncodedText.Encode("version");
    static readonly JsonEncodedText journalName = JsonEncodedText.Encode("journal");
    static readonly JsonEncodedText sourceName = JsonEncodedText.Encode("source");
    static readonly JsonEncodedText seedName = JsonEncodedText.Encode("seed");
    static readonly JsonEncodedText windowWidthName = JsonEncodedText.Encode("windowWidth");
    static readonly JsonEncodedText windowHeightName = JsonEncodedText.Encode("windowHeight");
    static readonly JsonEncodedText deviceName = JsonEncodedText.Encode("device");
    static readonly JsonEncodedText monitorName = JsonEncodedText.Encode("monitor");
    static readonly JsonEncodedText widthName = JsonEncodedText.Encode("width");
    static readonly JsonEncodedText heightName = JsonEncodedText.Encode("height");
    static readonly JsonEncodedText refreshRateName = JsonEncodedText.Encode("refreshRate");
    static readonly JsonEncodedText dpiName = JsonEncodedText.Encode("dpi");
    static readonly JsonEncodedText ticksPerSecondName = JsonEncodedText.Encode("ticksPerSecond");
    static readonly JsonEncodedText frameTicksName = JsonEncodedText.Encode("frameTicks");
    static readonly JsonEncodedText eventsName = JsonEncodedText.Encode("events");
    static readonly JsonEncodedText frameName = JsonEncodedText.Encode("frame");
    static readonly JsonEncodedText ticksName = JsonEncodedText.Encode("ticks");
    static readonly JsonEncodedText pointerName = JsonEncodedText.Encode("pointer");
    static readonly JsonEncodedText typeName = JsonEncodedText.Encode("type");
    static readonly JsonEncodedText xName = JsonEncodedText.Encode("x");
    static readonly JsonEncodedText yName = JsonEncodedText.Encode("y");

    /// <summary>Writes a recording in its whole-file form: to a temporary file first, then renamed over the target.</summary>
    public static void Save(string path, Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                Write(w, recording);
            }
            stream.WriteByte((byte)'\n');
            stream.Flush(true);
        }
        File.Move(temp, full, true);
    }

    /// <summary>The whole-file form as text.</summary>
    public static string ToJson(Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            Write(w, recording);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void Write(Utf8JsonWriter w, Recording r)
    {
        w.WriteStartObject();
        WriteHeader(w, r);
        w.WriteStartArray(frameTicksName);
        foreach (var t in r.FrameTicks) w.WriteNumberValue(t);
        w.WriteEndArray();
        w.WriteStartArray(eventsName);
        foreach (var e in r.Events)
        {
            w.WriteStartObject();
            WriteEvent(w, e);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteHeader(Utf8JsonWriter w, Recording r)
    {
        w.WriteNumber(versionName, Version);
        w.WriteString(sourceName, r.Source);
        if (r.Seed is int seed) w.WriteNumber(seedName, seed);
        else w.WriteNull(seedName);
        w.WriteNumber(windowWidthName, r.WindowWidth);
        w.WriteNumber(windowHeightName, r.WindowHeight);
        if (r.Device != null) w.WriteString(deviceName, r.Device);
        if (r.Monitor is { } m)
        {
            w.WriteStartObject(monitorName);
            w.WriteNumber(widthName, m.Width);
            w.WriteNumber(heightName, m.Height);
            w.WriteNumber(refreshRateName, m.RefreshRate);
            w.WriteNumber(dpiName, m.Dpi);
            w.WriteEndObject();
        }
        w.WriteNumber(ticksPerSecondName, Time.TicksPerSecond);
    }

    static void WriteEvent(Utf8JsonWriter w, in ReplayEvent e)
    {
        w.WriteNumber(frameName, e.Frame);
        w.WriteNumber(pointerName, e.Pointer);
        w.WriteString(typeName, KindName(e.Kind));
        w.WriteNumber(xName, e.X);
        w.WriteNumber(yName, e.Y);
        w.WriteNumber(windowWidthName, e.WindowWidth);
        w.WriteNumber(windowHeightName, e.WindowHeight);
    }

    static Recording? TryLoad(string path, out string? error, out string? warning)
    {
        error = warning = null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "replay " + path + " cannot be read: " + e.Message;
            return null;
        }
        try
        {
            var r = IsJournal(text) ? ReadJournal(text, out warning) : ReadWhole(text);
            r.Events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
            return r;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            error = "replay " + path + " is not a replay: " + e.Message.Split(" Path:")[0];
            return null;
        }
    }

    static bool IsJournal(string text)
    {
        int nl = text.IndexOf('\n');
        if (nl < 0 || text.AsSpan(nl).Trim().Length == 0) return false;
        try
        {
            using var first = JsonDocument.Parse(text.AsMemory(0, nl));
            return first.RootElement.ValueKind == JsonValueKind.Object && first.RootElement.TryGetProperty("journal", out var j) && j.ValueKind == JsonValueKind.True;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static Recording ReadWhole(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Array)
        {
            var old = new Recording { Source = "window" };
            ReadEvents(root, old.Events);
            return old;
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected a recording object or a JSON list of events");
        var r = ReadHeader(root, out double scale);
        if (root.TryGetProperty("frameTicks", out var ft))
        {
            if (ft.ValueKind != JsonValueKind.Array) throw new FormatException("frameTicks must be a list of whole numbers");
            var ticks = new long[ft.GetArrayLength()];
            int i = 0;
            foreach (var t in ft.EnumerateArray()) ticks[i++] = Ticks(t, scale, "frame " + i);
            r.FrameTicks = ticks;
        }
        if (root.TryGetProperty("events", out var ev))
        {
            if (ev.ValueKind != JsonValueKind.Array) throw new FormatException("events must be a list");
            ReadEvents(ev, r.Events);
        }
        return r;
    }

    static Recording ReadJournal(string text, out string? warning)
    {
        warning = null;
        var lines = text.Split('\n');
        int last = lines.Length - 1;
        while (last >= 0 && lines[last].Trim().Length == 0) last--;
        Recording? r = null;
        double scale = 1;
        var ticks = new List<long>();
        int eventIndex = 0;
        for (int i = 0; i <= last; i++)
        {
            if (lines[i].Trim().Length == 0) continue;
            JsonDocument line;
            try
            {
                line = JsonDocument.Parse(lines[i]);
            }
            catch (JsonException) when (i == last && i > 0)
            {
                // The process stopped in the middle of this line.
                warning = "replay: the last line of the journal was cut off and is left out";
                break;
            }
            using (line)
            {
                var e = line.RootElement;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException("line " + (i + 1) + " is not an object");
                if (r == null)
                {
                    r = ReadHeader(e, out scale);
                    continue;
                }
                if (e.TryGetProperty("type", out _))
                {
                    r.Events.Add(ReadEvent(e, "event " + eventIndex++));
                    continue;
                }
                long frame = e.GetProperty("frame").GetInt64();
                if (frame != ticks.Count + 1) throw new FormatException("line " + (i + 1) + ": frame " + frame + " out of order");
                ticks.Add(Ticks(e.GetProperty("ticks"), scale, "frame " + frame));
            }
        }
        if (r == null) throw new FormatException("the journal has no header");
        r.FrameTicks = ticks.ToArray();
        return r;
    }

    static Recording ReadHeader(JsonElement root, out double scale)
    {
        if (!root.TryGetProperty("version", out var v)) throw new FormatException("expected a recording with a version, or a JSON list of events");
        int version = v.GetInt32();
        if (version < 2 || version > Version) throw new FormatException("version " + version + " is not one this program reads (2 to " + Version + ")");
        var r = new Recording();
        if (root.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String) r.Source = s.GetString()!;
        if (root.TryGetProperty("seed", out var seed) && seed.ValueKind != JsonValueKind.Null) r.Seed = seed.GetInt32();
        if (root.TryGetProperty("windowWidth", out var ww)) r.WindowWidth = ww.GetInt32();
        if (root.TryGetProperty("windowHeight", out var wh)) r.WindowHeight = wh.GetInt32();
        if (r.WindowWidth < 0 || r.WindowHeight < 0 || (r.WindowWidth == 0) != (r.WindowHeight == 0)) throw new FormatException("the window size must be positive");
        if (root.TryGetProperty("device", out var d) && d.ValueKind == JsonValueKind.String) r.Device = d.GetString();
        if (root.TryGetProperty("monitor", out var m) && m.ValueKind == JsonValueKind.Object)
        {
            r.Monitor = new RecordedMonitor(m.GetProperty("width").GetInt32(), m.GetProperty("height").GetInt32(), m.GetProperty("refreshRate").GetInt32(), m.GetProperty("dpi").GetSingle());
        }
        long tps = root.TryGetProperty("ticksPerSecond", out var t) ? t.GetInt64() : Time.TicksPerSecond;
        if (tps <= 0) throw new FormatException("ticksPerSecond must be positive");
        scale = Time.TicksPerSecond / (double)tps;
        return r;
    }

    static long Ticks(JsonElement e, double scale, string at)
    {
        long t = e.GetInt64();
        if (t < 0) throw new FormatException(at + ": a frame cannot be shorter than 0");
        return scale == 1 ? t : (long)Math.Round(t * scale);
    }

    static void ReadEvents(JsonElement list, List<ReplayEvent> into)
    {
        int i = 0;
        foreach (var e in list.EnumerateArray()) into.Add(ReadEvent(e, "event " + i++));
    }

    static ReplayEvent ReadEvent(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(at + " is not an object");
        long frame = e.GetProperty("frame").GetInt64();
        int pointer = e.TryGetProperty("pointer", out var p) ? p.GetInt32() : 0;
        if (!TryKind(e.GetProperty("type").GetString(), out var kind)) throw new FormatException(at + ": type must be down, move, up or leave");
        if (pointer is < 0 or >= Input.MaxPointers) throw new FormatException(at + ": pointer must be 0 to " + (Input.MaxPointers - 1));
        int w = e.GetProperty("windowWidth").GetInt32(), h = e.GetProperty("windowHeight").GetInt32();
        if (w <= 0 || h <= 0) throw new FormatException(at + ": the window size must be positive");
        float x = e.GetProperty("x").GetSingle(), y = e.GetProperty("y").GetSingle();
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new FormatException(at + ": x and y must be finite");
        return new ReplayEvent(frame, pointer, kind, x, y, w, h);
    }
}
