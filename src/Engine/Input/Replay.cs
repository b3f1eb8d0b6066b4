using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker.Engine;

/// <summary>One recorded pointer event: frame, pointer id, what happened, and where in a window of the given size (origin top left).</summary>
public readonly record struct ReplayEvent(long Frame, int Pointer, string Type, float X, float Y, int WindowWidth, int WindowHeight);

/// <summary>
/// --record FILE writes the pointer events of a window session; --replay FILE plays such a file back, headless or in a
/// window, so a session repeats exactly. The file is a JSON list of events: {"frame", "pointer", "type": "down"|"move"|"up",
/// "x", "y", "windowWidth", "windowHeight"}.
/// </summary>
public static class Replay
{
    internal static void Join(GameHost host)
    {
        {
            var o = host.Options;
            if (!string.IsNullOrEmpty(o.Replay))
            {
                var events = Load(o.Replay);
                if (events != null)
                {
                    var player = new Player(events);
                    host.AddSystem(player);
                    host.AddReportSection("replay", () => new JsonObject { ["file"] = Path.GetFileName(o.Replay), ["events"] = events.Count, ["played"] = player.Played });
                }
            }
            if (!string.IsNullOrEmpty(o.Record)) host.AddSystem(new Recorder(o.Record));
        }
    }

    /// <summary>Reads a replay file; none (with one error naming the fault) when it is missing or broken.</summary>
    public static List<ReplayEvent>? Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("replay " + path + " cannot be read: " + e.Message);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("expected a JSON list of events");
            var list = new List<ReplayEvent>();
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                string at = "event " + i++;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException(at + " is not an object");
                long frame = e.GetProperty("frame").GetInt64();
                int pointer = e.TryGetProperty("pointer", out var p) ? p.GetInt32() : 0;
                string type = e.GetProperty("type").GetString() ?? "";
                if (type is not ("down" or "move" or "up")) throw new FormatException(at + ": type must be down, move or up");
                if (pointer is < 0 or > 9) throw new FormatException(at + ": pointer must be 0 to 9");
                int w = e.GetProperty("windowWidth").GetInt32(), h = e.GetProperty("windowHeight").GetInt32();
                if (w <= 0 || h <= 0) throw new FormatException(at + ": the window size must be positive");
                list.Add(new ReplayEvent(frame, pointer, type, e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), w, h));
            }
            list.Sort((a, b) => a.Frame.CompareTo(b.Frame));
            return list;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("replay " + path + " is not a replay: " + e.Message.Split(" Path:")[0]);
            return null;
        }
    }

    public static string Serialize(IReadOnlyList<ReplayEvent> events)
    {
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            sb.Append(CultureInfo.InvariantCulture, $"  {{\"frame\": {e.Frame}, \"pointer\": {e.Pointer}, \"type\": \"{e.Type}\", \"x\": {e.X:0.##}, \"y\": {e.Y:0.##}, \"windowWidth\": {e.WindowWidth}, \"windowHeight\": {e.WindowHeight}}}");
            sb.Append(i + 1 < events.Count ? ",\n" : "\n");
        }
        return sb.Append("]\n").ToString();
    }

    /// <summary>Feeds the events of each frame to the pointers before the input step reads them.</summary>
    sealed class Player(List<ReplayEvent> events) : IEngineSystem
    {
        int next;

        public int Played => next;

        public int Order => -200;

        public void OnInput()
        {
            long frame = Time.FrameCount;
            while (next < events.Count && events[next].Frame <= frame)
            {
                var e = events[next++];
                var at = Input.WindowToScreen(new Vector2(e.X, e.Y), e.WindowWidth, e.WindowHeight);
                Input.SetPointer(e.Pointer, at, e.Type != "up");
            }
        }
    }

    /// <summary>Writes what the mouse did: presses, releases, and moves while held.</summary>
    sealed class Recorder(string path) : IEngineSystem
    {
        readonly List<ReplayEvent> events = new();
        readonly bool[] wasDown = new bool[2];
        Vector2 last;

        public int Order => -200;

        public void OnInput()
        {
            var pos = Input.MouseWindowPosition;
            int w = Screen.WindowWidth, h = Screen.WindowHeight;
            for (int id = 0; id < 2; id++)
            {
                bool down = Input.DeviceDown(id);
                if (down != wasDown[id]) events.Add(new ReplayEvent(Time.FrameCount, id, down ? "down" : "up", pos.X, pos.Y, w, h));
                else if (down && pos != last) events.Add(new ReplayEvent(Time.FrameCount, id, "move", pos.X, pos.Y, w, h));
                wasDown[id] = down;
            }
            last = pos;
        }

        public void OnShutdown()
        {
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, Serialize(events));
                Log.Info("recorded " + events.Count + " pointer events to " + full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("cannot write the recording " + path + ": " + e.Message);
            }
        }
    }
}
