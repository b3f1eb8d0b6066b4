using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Pucker.Engine;
using Pucker.Engine.Platform;

namespace Pucker;

/// <summary>
/// A run that dies of an exception leaves <c>crash-TIME.txt</c> in the data folder: the exception with its stack, the
/// last lines of the log and the build. The next start of the folder's owner says once where it is. The log's tail is
/// kept in memory, so the file can be written when the log file itself could not be.
/// </summary>
internal sealed class CrashReport : IDisposable
{
    public const int KeptLines = 200;

    /// <summary>Names the crash file the next start has not told of yet.</summary>
    public const string PendingFile = "crash-pending";

    readonly string dataDir;
    readonly string[] args;
    readonly object gate = new();
    readonly string[] lines = new string[KeptLines];
    int next;
    int count;
    bool written;

    public CrashReport(string dataDir, string[] args)
    {
        this.dataDir = dataDir;
        this.args = args;
        Log.MessageReceived += OnMessage;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
    }

    void OnMessage(string message, string stackTrace, LogType type)
    {
        string prefix = type switch
        {
            LogType.Warning => "[W] ",
            LogType.Error => "[E] ",
            LogType.Exception => "[X] ",
            _ => "[I] ",
        };
        string time = DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        lock (gate)
        {
            bool first = true;
            foreach (var l in message.Split('\n'))
            {
                Keep((first ? time + prefix : "    ") + l.TrimEnd('\r'));
                first = false;
            }
            if (type != LogType.Exception) return;
            foreach (var l in stackTrace.Split('\n'))
            {
                if (l.Length > 0) Keep("    " + l.TrimEnd('\r'));
            }
        }
    }

    void Keep(string line)
    {
        lines[next] = line;
        next = (next + 1) % KeptLines;
        count = Math.Min(count + 1, KeptLines);
    }

    /// <summary>An exception no one caught, on any thread: the process ends after this, so nothing of its state is saved.</summary>
    void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception ?? new InvalidOperationException("a non-exception was thrown: " + e.ExceptionObject);
        Log.Exception(exception);
        Preferences.Open(dataDir, readOnly: true);
        if (Write(exception, "an unhandled exception on thread " + (Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture))) is string file)
        {
            Log.Info("crash report written to " + file);
        }
    }

    /// <summary>
    /// Writes the crash file once (a second crash while writing the first adds nothing) and marks it for the next
    /// start; returns its path, or null when it could not be written.
    /// </summary>
    public string? Write(Exception exception, string where)
    {
        string[] tail;
        lock (gate)
        {
            if (written) return null;
            written = true;
            tail = new string[count];
            for (int i = 0; i < count; i++) tail[i] = lines[(next - count + i + KeptLines) % KeptLines];
        }
        var now = DateTime.UtcNow;
        var sb = new StringBuilder();
        sb.Append("Pucker crashed: ").Append(where).Append('\n');
        sb.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(" UTC\n");
        sb.Append("version: ").Append(Version()).Append('\n');
        sb.Append("arguments: ").Append(string.Join(' ', args)).Append('\n');
        sb.Append("data folder: ").Append(dataDir).Append("\n\n");
        sb.Append("exception:\n").Append(exception.ToString().Replace("\r\n", "\n")).Append("\n\n");
        sb.Append("the last ").Append(tail.Length.ToString(CultureInfo.InvariantCulture)).Append(" log lines:\n");
        foreach (var l in tail) sb.Append(l).Append('\n');
        var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
        string stamp = now.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            // Exclusive create: never over an earlier report, nor through a link planted under the name.
            for (int n = 0; ; n++)
            {
                string file = Path.Combine(dataDir, "crash-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".txt");
                try
                {
                    using (var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        fs.Write(bytes);
                        fs.Flush(true);
                    }
                    using (var pending = SafeFile.OpenTruncate(Path.Combine(dataDir, PendingFile)))
                    {
                        pending.Write(Encoding.UTF8.GetBytes(Path.GetFileName(file)));
                    }
                    return file;
                }
                catch (IOException) when (n < 100 && (File.Exists(file) || Directory.Exists(file) || SafeFile.IsLink(file)))
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[E] cannot write a crash report in " + dataDir + ": " + e.Message);
            return null;
        }
    }

    static string Version()
    {
        string build = "0";
        try
        {
            build = File.ReadAllText(Path.Combine(Resources.ContentRoot, "Orvane", "buildVersion.txt")).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            build = "unknown";
        }
        return "build " + build + " (Pucker " + typeof(Program).Assembly.GetName().Version + ", " + RuntimeInformation.FrameworkDescription
            + ", " + RuntimeInformation.RuntimeIdentifier + ", " + RuntimeInformation.OSDescription + ")";
    }

    /// <summary>
    /// The crash file of the last run that this start has to tell of, once: the mark is taken away as it is read.
    /// Null when the last run did not crash (or its report is gone).
    /// </summary>
    public static string? TakeNotice(string dataDir)
    {
        string pending = Path.Combine(dataDir, PendingFile);
        string name;
        try
        {
            if (!File.Exists(pending)) return null;
            using (var fs = SafeFile.OpenRead(pending))
            using (var reader = new StreamReader(fs, Encoding.UTF8))
            {
                name = reader.ReadToEnd().Trim();
            }
            File.Delete(pending);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // Only a crash file of this folder, whatever the mark says.
        if (name.Length == 0 || Path.GetFileName(name) != name || !name.StartsWith("crash-", StringComparison.Ordinal)) return null;
        string file = Path.Combine(dataDir, name);
        return File.Exists(file) ? file : null;
    }
}
