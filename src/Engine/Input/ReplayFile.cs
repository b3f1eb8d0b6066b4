/*
 * Turns a Recording into JSON and back. Save and ToJson share Write for the whole-file form, while
 * WriteHeader and WriteEvent also serve the recorder's journal lines. TryLoad reads the text, lets
 * IsJournal choose between ReadJournal and ReadWhole, and sorts the events by frame. The small
 * readers below them check each value and throw a FormatException that names the place; TryLoad
 * turns that into one error text, so a broken recording is refused whole, save for a journal's cut
 * last line.
 */
using System.Text;
using System.Text.Json;

namespace Pucker.Engine;

/// <summary>Reading and writing recordings: the whole-file form, the journal of JSON lines, and the first form (a bare list of events).</summary>
public static partial class Replay
{
    /// <summary>
    /// The writers use these names, encoded once, but the readers look members up by plain strings.
    /// A name changed here must change in the readers too.
    /// </summary>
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
    static readonly JsonEncodedText keyName = JsonEncodedText.Encode("key");
    /// <summary>
    /// The value of "type" that marks a key press; keyName above is the member that holds the key's
    /// code.
    /// </summary>
    static readonly JsonEncodedText keyTypeText = JsonEncodedText.Encode("key");

    /// <summary>Writes a recording in its whole-file form: to a temporary file first, then renamed over the target.</summary>
    public static void Save(string path, Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The temporary file lies in the target's own folder, so the move at the end is a rename
        // and not a copy across volumes.
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                Write(w, recording);
            }
            // The writer is disposed by now and has handed all its text to the stream, so the line
            // feed lands after the closing brace.
            stream.WriteByte((byte)'\n');
            // Passing true also asks the system to put the bytes on the disk before the file takes
            // the target's name.
            stream.Flush(true);
        }
        // An existing target is replaced only here; if anything above throws, it keeps its old
        // content.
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
        // The bytes are taken after the writer's using block, because disposing the writer is what
        // flushes the end of the text into the stream.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Both lists are written even when empty, and the header's members stand in the same object as
    /// the lists.
    /// </summary>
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

    /// <summary>
    /// Adds its members to an object the caller has opened, so the recorder can put the journal
    /// mark in front of them. A missing seed is written as null, a missing device or monitor is
    /// left out; ReadHeader takes both as not given.
    /// </summary>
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
        // The tick rate goes with the file so that a reader whose rate differs can scale the frame
        // lengths.
        w.WriteNumber(ticksPerSecondName, Time.TicksPerSecond);
    }

    /// <summary>
    /// Fills an object the caller has opened. A key press has only three members: key 65 in frame
    /// 12 gives {"frame":12,"type":"key","key":65}, with no pointer, position or window size.
    /// </summary>
    static void WriteEvent(Utf8JsonWriter w, in ReplayEvent e)
    {
        if (e.Key != 0)
        {
            w.WriteNumber(frameName, e.Frame);
            w.WriteString(typeName, keyTypeText);
            w.WriteNumber(keyName, e.Key);
            return;
        }
        w.WriteNumber(frameName, e.Frame);
        w.WriteNumber(pointerName, e.Pointer);
        w.WriteString(typeName, KindName(e.Kind));
        w.WriteNumber(xName, e.X);
        w.WriteNumber(yName, e.Y);
        w.WriteNumber(windowWidthName, e.WindowWidth);
        w.WriteNumber(windowHeightName, e.WindowHeight);
    }

    /// <summary>
    /// Gives a recording, or null with the error set, and logs nothing, so each caller decides what
    /// to report. The warning comes from a journal whose last line was cut off. Exceptions outside
    /// the two filters pass through to the caller.
    /// </summary>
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
            // The player walks the list with one index and stops at the first event of a later
            // frame, so an event out of order would be held back behind it.
            SortByFrame(r.Events);
            return r;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            error = "replay " + path + " is not a replay: " + JsonFault.Describe(e);
            return null;
        }
    }

    // The events of one frame keep the order they happened in: a sort that is not stable may swap a press and its release.
    static void SortByFrame(List<ReplayEvent> events)
    {
        // Looks for the first step backwards and sorts only then. Frames 3, 5, 4 are caught at the
        // third event and become 3, 4, 5; OrderBy is stable, and the list is refilled in place.
        for (int i = 1; i < events.Count; i++)
        {
            if (events[i - 1].Frame <= events[i].Frame) continue;
            var sorted = events.OrderBy(e => e.Frame).ToList();
            events.Clear();
            events.AddRange(sorted);
            return;
        }
    }

    /// <summary>
    /// Decides by the first line alone. A whole file written with indentation has just an opening
    /// brace there, which does not parse and so gives false.
    /// </summary>
    static bool IsJournal(string text)
    {
        int nl = text.IndexOf('\n');
        // A text of one line counts as a whole file. A journal with nothing after its header goes
        // that way too, and ReadWhole makes of it a recording without frames or events.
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
            // The bare list has no header, so seed, window size, monitor and frame lengths keep
            // the defaults of a new Recording.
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
            // The index is raised before the right side is worked out, so the element at index 0
            // is called "frame 1" in an error, as in the journal.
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

    /// <summary>
    /// The first line that is not blank must be the header; each later one is an event or a frame
    /// length. The warning is set only when the last line had to be dropped.
    /// </summary>
    static Recording ReadJournal(string text, out string? warning)
    {
        warning = null;
        var lines = text.Split('\n');
        // Trailing blank lines are passed over, so that "last" is the line a stopped process may
        // have left half written.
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
                // A line that does not parse is forgiven only as the last one, and not when it is
                // the very first. Anywhere else the exception goes up to TryLoad, which refuses
                // the file.
                line = JsonDocument.Parse(lines[i]);
            }
            catch (JsonException) when (i == last && i > 0)
            {
                // The process stopped in the middle of this line.
                warning = "replay: the last line of the journal was cut off and is left out";
                // All lines read before this one are kept, and the recording is finished from them
                // below.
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
                // Events are known by their "type" member; a line without one is taken as a frame
                // length.
                if (e.TryGetProperty("type", out _))
                {
                    r.Events.Add(ReadEvent(e, "event " + eventIndex++));
                    continue;
                }
                long frame = Long(e, "frame", "line " + (i + 1));
                // Frames must run 1, 2, 3 without a gap, because only the position in the list
                // says which frame a length belongs to. With two lengths read, frame 3 is the only
                // one accepted.
                if (frame != ticks.Count + 1) throw new FormatException("line " + (i + 1) + ": frame " + frame + " out of order");
                ticks.Add(Ticks(Member(e, "ticks", "line " + (i + 1)), scale, "frame " + frame));
            }
        }
        if (r == null) throw new FormatException("the journal has no header");
        r.FrameTicks = ticks.ToArray();
        return r;
    }

    /// <summary>
    /// Reads the members both forms share and gives the factor that turns the file's ticks into
    /// this engine's. A source or device that is not a string is ignored, while a wrong number is
    /// refused.
    /// </summary>
    static Recording ReadHeader(JsonElement root, out double scale)
    {
        if (!root.TryGetProperty("version", out var v)) throw new FormatException("expected a recording with a version, or a JSON list of events");
        int version = Int(root, "version", "the header");
        if (version < 2 || version > Version) throw new FormatException("version " + version + " is not one this program reads (2 to " + Version + ")");
        var r = new Recording();
        if (root.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String) r.Source = s.GetString()!;
        if (root.TryGetProperty("seed", out var seed) && seed.ValueKind != JsonValueKind.Null) r.Seed = Int(root, "seed", "the header");
        if (root.TryGetProperty("windowWidth", out _)) r.WindowWidth = Int(root, "windowWidth", "the header");
        if (root.TryGetProperty("windowHeight", out _)) r.WindowHeight = Int(root, "windowHeight", "the header");
        // Width and height are both 0, meaning not given, or both positive: 0 by 0 passes, 800 by
        // 0 does not.
        if (r.WindowWidth < 0 || r.WindowHeight < 0 || (r.WindowWidth == 0) != (r.WindowHeight == 0)) throw new FormatException("the window size must be positive");
        if (root.TryGetProperty("device", out var d) && d.ValueKind == JsonValueKind.String) r.Device = d.GetString();
        if (root.TryGetProperty("monitor", out var m) && m.ValueKind == JsonValueKind.Object)
        {
            // Once a monitor object is there, all four of its members are required.
            var monitor = new RecordedMonitor(Int(m, "width", "the monitor"), Int(m, "height", "the monitor"), Int(m, "refreshRate", "the monitor"), Float(m, "dpi", "the monitor"));
            // The kit's tuning divides by these.
            if (monitor.Width <= 0 || monitor.Height <= 0 || monitor.RefreshRate <= 0 || !(monitor.Dpi > 0)) throw new FormatException("the monitor's size, refresh rate and dpi must be positive");
            r.Monitor = monitor;
        }
        // Without a stated rate the ticks are taken to be this engine's own, which makes the scale
        // 1.
        long tps = root.TryGetProperty("ticksPerSecond", out _) ? Long(root, "ticksPerSecond", "the header") : Time.TicksPerSecond;
        if (tps <= 0) throw new FormatException("ticksPerSecond must be positive");
        // The division is done in double so that a fraction survives. A file at half this engine's
        // rate gives 2, and 50 recorded ticks become 100.
        scale = Time.TicksPerSecond / (double)tps;
        return r;
    }

    /// <summary>
    /// Checks one frame length and scales it; 0 is allowed, a fraction such as 16.5 is not.
    /// </summary>
    static long Ticks(JsonElement e, double scale, string at)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long t)) throw new FormatException(at + ": the frame length must be a whole number of ticks");
        if (t < 0) throw new FormatException(at + ": a frame cannot be shorter than 0");
        // Math.Round takes a half to the even number: at scale 0.5, 3 ticks become 2 and 5 ticks
        // become 2 as well.
        double scaled = scale == 1 ? t : Math.Round(t * scale);
        // No frame of a real session lasts an hour; a longer one is a damaged number that would throw the clock far ahead.
        if (scaled > MaxFrameTicks) throw new FormatException(at + ": a frame of " + (scaled / Time.TicksPerSecond).ToString("G3", System.Globalization.CultureInfo.InvariantCulture) + " s is longer than an hour");
        // The limit was checked on the double first, so a huge product never reaches this cast.
        return (long)scaled;
    }

    /// <summary>
    /// Compared after scaling, so the limit is an hour whatever rate the file has; exactly one hour
    /// still passes.
    /// </summary>
    const long MaxFrameTicks = 3600 * Time.TicksPerSecond;

    // Key codes of the window layer fit below this.
    const int MaxKey = 511;

    /// <summary>
    /// The "at" text names the place, such as "event 4", and opens the message that TryLoad
    /// reports.
    /// </summary>
    static JsonElement Member(JsonElement e, string name, string at) =>
        e.TryGetProperty(name, out var v) ? v : throw new FormatException(at + " has no \"" + name + "\"");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. A fraction or
    /// a number outside the int range fails as well.
    /// </summary>
    static int Int(JsonElement e, string name, string at) =>
        Member(e, name, at) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt32(out int i) ? i : throw new FormatException(at + ": \"" + name + "\" must be a whole number");

    /// <summary>
    /// Works as Int does, with the wider range that frame numbers and tick rates are held in.
    /// </summary>
    static long Long(JsonElement e, string name, string at) =>
        Member(e, name, at) is { ValueKind: JsonValueKind.Number } v && v.TryGetInt64(out long l) ? l : throw new FormatException(at + ": \"" + name + "\" must be a whole number");

    /// <summary>
    /// A number too large for a float can be read as infinity, so the finite test is needed besides
    /// TryGetSingle.
    /// </summary>
    static float Float(JsonElement e, string name, string at) =>
        Member(e, name, at) is { ValueKind: JsonValueKind.Number } v && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new FormatException(at + ": \"" + name + "\" must be a finite number");

    /// <summary>
    /// Events are counted from 0 in error texts, as in the journal, while frames are counted from
    /// 1.
    /// </summary>
    static void ReadEvents(JsonElement list, List<ReplayEvent> into)
    {
        int i = 0;
        foreach (var e in list.EnumerateArray()) into.Add(ReadEvent(e, "event " + i++));
    }

    /// <summary>
    /// Reads one event for both forms. The pointer may be left out and is then 0; frame and type
    /// are required.
    /// </summary>
    static ReplayEvent ReadEvent(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(at + " is not an object");
        long frame = Long(e, "frame", at);
        int pointer = e.TryGetProperty("pointer", out _) ? Int(e, "pointer", at) : 0;
        var type = Member(e, "type", at);
        if (type.ValueKind == JsonValueKind.String && type.ValueEquals("key"))
        {
            int key = Int(e, "key", at);
            // 0 must be refused, because a ReplayEvent with Key 0 is a pointer event and would be
            // played as a move.
            if (key is <= 0 or > MaxKey) throw new FormatException(at + ": key must be 1 to " + MaxKey);
            return ReplayEvent.KeyPress(frame, key);
        }
        if (type.ValueKind != JsonValueKind.String || !TryKind(type.GetString(), out var kind)) throw new FormatException(at + ": type must be down, move, up, leave or key");
        if (pointer is < 0 or >= Input.MaxPointers) throw new FormatException(at + ": pointer must be 0 to " + (Input.MaxPointers - 1));
        // Every pointer event has its own window size, since the player needs it to turn the
        // position into screen coordinates.
        int w = Int(e, "windowWidth", at), h = Int(e, "windowHeight", at);
        if (w <= 0 || h <= 0) throw new FormatException(at + ": the window size must be positive");
        float x = Float(e, "x", at), y = Float(e, "y", at);
        return new ReplayEvent(frame, pointer, kind, x, y, w, h);
    }
}
