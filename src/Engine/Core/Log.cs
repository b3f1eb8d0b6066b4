using System.Text;

namespace Pucker.Engine;

public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>The application log stream: console, the log file and any subscribers.</summary>
public static class Log
{
    static readonly object gate = new();
    static FileStream? file;
    static bool fileFailing;
    static readonly UTF8Encoding Utf8 = new(false);
    [ThreadStatic] static int depth;
    static readonly List<string> errorTally = new();
    static int warningTally;
    static int errorCount;
    static int tallyStart;

    /// <summary>The most error and exception texts the process keeps for its report.</summary>
    public const int TallyLimit = 1000;

    /// <summary>The longest message and stack trace a record keeps; the rest is cut, with the full length said.</summary>
    public const int MessageLimit = 8192, StackTraceLimit = 16384;

    /// <summary>
    /// Raised for every record of the process: message, stack trace, kind. Subscribers run on the logging thread, so
    /// one that serves a single host compares <see cref="Hosting.GameHost.Current"/> with its own.
    /// </summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Echo records to the console (off in tests that want quiet output).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogType.Log, message, "");

    public static void Warning(string message) => Write(LogType.Warning, message, "");

    public static void Error(string message) => Write(LogType.Error, message, "");

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "");
    }

    /// <summary>An exception record with a given message, for failures that are not CLR exceptions.</summary>
    public static void Exception(string message, string stackTrace = "") => Write(LogType.Exception, message, stackTrace);

    public static void Write(LogType type, string message, string stackTrace)
    {
        message = Cut(message ?? "", MessageLimit);
        stackTrace = Cut(stackTrace ?? "", StackTraceLimit);
        lock (gate)
        {
            // Counted before any subscriber runs, so errors logged before a host exists still reach its report.
            if (type == LogType.Warning) warningTally++;
            else if (type is LogType.Error or LogType.Exception)
            {
                errorCount++;
                if (errorTally.Count < TallyLimit) errorTally.Add(message);
            }
            // A record belongs to the host running on the thread that logged it.
            Hosting.EngineState.CurrentOrNull?.Tally(type, message);
            string line = Format(type, message, stackTrace);
            if (EchoToConsole)
            {
                if (type == LogType.Log) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            if (file != null)
            {
                try
                {
                    // Unbuffered: a line the disk refused is dropped here, not kept to fail again when the file closes.
                    file.Write(Utf8.GetBytes(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + line + "\n"));
                    fileFailing = false;
                }
                catch (IOException e)
                {
                    // A full disk must not take the game down with it; say so once on the console.
                    if (!fileFailing) Console.Error.WriteLine("[W] cannot write log file " + FilePath + ": " + e.Message);
                    fileFailing = true;
                }
            }
        }
        // Subscribers may log themselves (the kit logs while handling exceptions); bound the nesting.
        if (depth > 4) return;
        depth++;
        try
        {
            MessageReceived?.Invoke(message, stackTrace, type);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("[E] log subscriber failed: " + e);
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Where the tally stands: errors seen, warnings seen. A host reports what came after its mark.</summary>
    public static (int errors, int warnings) TallyMark
    {
        get
        {
            lock (gate)
            {
                // A full list starts afresh at a new mark, so a later host of a long process (tests, tools) still lists its own errors.
                if (errorTally.Count >= TallyLimit)
                {
                    errorTally.Clear();
                    tallyStart = errorCount;
                }
                return (errorCount, warningTally);
            }
        }
    }

    /// <summary>Error and exception texts logged since a mark (at most <see cref="TallyLimit"/> for the process).</summary>
    public static List<string> ErrorsSince(int mark)
    {
        lock (gate)
        {
            var list = new List<string>();
            for (int i = Math.Clamp(mark - tallyStart, 0, errorTally.Count); i < errorTally.Count; i++) list.Add(errorTally[i]);
            return list;
        }
    }

    public static int ErrorCountSince(int mark)
    {
        lock (gate) return errorCount - mark;
    }

    public static int WarningsSince(int mark)
    {
        lock (gate) return warningTally - mark;
    }

    static string Format(LogType type, string message, string stackTrace)
    {
        string prefix = type switch
        {
            LogType.Warning => "[W] ",
            LogType.Error => "[E] ",
            LogType.Exception => "[X] ",
            _ => "[I] ",
        };
        bool plain = type != LogType.Exception || stackTrace.Length == 0;
        if (plain && !HasControl(message)) return prefix + message;
        var sb = new StringBuilder(prefix.Length + message.Length + 16).Append(prefix);
        AppendSafe(sb, message.TrimEnd('\r', '\n'));
        if (plain) return sb.ToString();
        foreach (var l in stackTrace.Split('\n'))
        {
            if (l.Length > 0) AppendSafe(sb.Append('\n').Append("    "), l.TrimEnd('\r'));
        }
        return sb.ToString();
    }

    /// <summary>
    /// A record is one line, or more lines that are indented: a line break inside a message (from an option, a file
    /// name) cannot start what looks like a record of its own, and other control characters are shown as escapes.
    /// </summary>
    static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (c < ' ' && c != '\t' || c is '\u007f' or '\u2028' or '\u2029') return true;
        }
        return false;
    }

    static void AppendSafe(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            if (c == '\n') sb.Append("\n    ");
            else if (c == '\t' || c >= ' ' && c != '\u007f' && c != '\u2028' && c != '\u2029') sb.Append(c);
            else if (c == '\r') sb.Append("\\r");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    static string Cut(string text, int limit)
    {
        if (text.Length <= limit) return text;
        int keep = char.IsHighSurrogate(text[limit - 1]) ? limit - 1 : limit;
        return text[..keep] + "… (cut: " + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters in all)";
    }

    /// <summary>Opens the log file (the previous run's log is kept as pucker.prev.log).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path))
                {
                    File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + ".prev.log"), true);
                }
                file = Platform.SafeFile.OpenTruncate(path);
                fileFailing = false;
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine("[W] cannot open log file " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Test hook: logs into an open stream (a device that fails every write, say) as if it were the log file.</summary>
    internal static void UseFile(FileStream stream)
    {
        lock (gate)
        {
            CloseFileLocked();
            file = stream;
            fileFailing = false;
            FilePath = stream.Name;
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so nothing is lost; a failing disk must not fail the exit.
        }
        file = null;
        FilePath = null;
    }
}
