using System.Buffers;
using System.Text.Json;

namespace Pucker.Engine.Platform;

/// <summary>
/// Appends one JSON object per line to a file in the data folder, each stamped with the time (the engine's clock
/// unless another is given), in the stored JSON form. One buffer and one writer serve every line: the services that
/// use it write often enough that a fresh builder each time shows up as garbage.
/// </summary>
public sealed class JsonLinesFile(string path, string label, Func<DateTime>? clock = null)
{
    readonly ArrayBufferWriter<byte> line = new(256);
    Utf8JsonWriter? writer;
    bool failing;

    public string Path { get; } = path;

    public Utf8JsonWriter BeginLine()
    {
        line.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(line, StoredJson.Compact);
        else writer.Reset(line);
        writer.WriteStartObject();
        StoredJson.WriteTime(writer, "time"u8, clock?.Invoke() ?? Time.UtcNow);
        return writer;
    }

    public void EndLine()
    {
        writer!.WriteEndObject();
        writer.Flush();
        line.Write("\n"u8);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // A link planted under the name is not appended through.
            using var fs = SafeFile.OpenAppend(Path);
            fs.Write(line.WrittenSpan);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once, until a line goes through again: a full disk must not flood the log as well.
            if (!failing) Log.Warning(label + ": cannot write " + Path + ": " + e.Message);
            failing = true;
        }
    }
}
