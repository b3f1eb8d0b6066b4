using System.Runtime.InteropServices;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker;

public static class Program
{
    public const string DefaultScene = "Game";

    public static int Main(string[] args)
    {
        // Everything logged from here on belongs in this run's report, from before the host exists too.
        var logMark = Log.TallyMark;
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.Write(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(LaunchOptions.Usage);
            return 0;
        }
        if (options.Table != null && !Resources.FileExists("LevelTables/" + options.Table, ".json"))
        {
            Console.Error.WriteLine("--table: no catalogue named " + options.Table + " in content/LevelTables");
            Console.Error.Write(LaunchOptions.Usage);
            return 2;
        }
        if (Pucker.Editing.EditorMode.Refusal(options) is string refusal)
        {
            Console.Error.WriteLine(refusal);
            return 2;
        }
        if (!options.Headless && !DisplayProbe.HasDisplay(out _))
        {
            Console.Error.WriteLine("no display: run with --headless or under xvfb-run");
            return 2;
        }
        options.ReportFrom = logMark;
        return Run(options, args);
    }

    static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // The shared temporary folder only as a last resort, and then one folder per user.
        if (string.IsNullOrEmpty(baseDir)) return Path.Combine(Path.GetTempPath(), "pucker-data-" + Environment.UserName);
        return Path.Combine(baseDir, "Pucker");
    }

    /// <summary>An output file given on the command line that would overwrite one of the data folder's own files.</summary>
    static string? IntoDataFolder(string dataDir, string? file)
    {
        if (file == null) return null;
        string rel = Path.GetRelativePath(dataDir, Path.GetFullPath(file));
        if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        string first = rel.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar)[0];
        return first is "logs" or "analytics" or DataFolderLock.FileName || first.StartsWith("prefs.json", StringComparison.Ordinal) ? rel : null;
    }

    static readonly object signalGate = new();
    static GameHost? signalHost;
    static (string reason, int code)? pendingStop;

    /// <summary>A signal only asks; one that comes before the host exists is kept until it does.</summary>
    static void OnSignal(PosixSignalContext context, string reason, int exitCode)
    {
        context.Cancel = true;
        lock (signalGate)
        {
            if (signalHost != null) signalHost.RequestStop(reason, exitCode);
            else pendingStop ??= (reason, exitCode);
        }
    }

    static PosixSignalRegistration[] RegisterSignals() =>
    [
        PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, "interrupted (SIGINT)", 130)),
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, "terminated (SIGTERM)", 143)),
        // The terminal closed, or a quit key: the same orderly stop, so nothing is lost.
        PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => OnSignal(c, "hung up (SIGHUP)", 129)),
        PosixSignalRegistration.Create(PosixSignal.SIGQUIT, c => OnSignal(c, "quit (SIGQUIT)", 131)),
    ];

    static void CreateDataFolder(string dataDir)
    {
        if (Directory.Exists(dataDir))
        {
            if (!OperatingSystem.IsWindows() && (new DirectoryInfo(dataDir).UnixFileMode & (UnixFileMode.OtherWrite | UnixFileMode.GroupWrite)) != 0)
            {
                Console.Error.WriteLine("[W] data folder " + dataDir + " can be written by other users");
            }
            return;
        }
        // A new data folder is the user's alone.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
        else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static int Run(LaunchOptions options, string[] args)
    {
        // First of all, so a signal in the first moments still ends the run in order.
        var signals = RegisterSignals();
        try
        {
            return RunGame(options, args);
        }
        finally
        {
            lock (signalGate)
            {
                signalHost = null;
                pendingStop = null;
            }
            foreach (var s in signals) s.Dispose();
        }
    }

    /// <summary>
    /// For the crash report's tests only: PUCKER_TEST_CRASH=N throws after N frames on the main thread, thread:N from
    /// a thread of its own (which no one catches).
    /// </summary>
    static (int frames, bool onThread)? CrashTestHook()
    {
        var v = Environment.GetEnvironmentVariable("PUCKER_TEST_CRASH");
        if (string.IsNullOrEmpty(v)) return null;
        bool onThread = v.StartsWith("thread:", StringComparison.Ordinal);
        return int.TryParse(onThread ? v[7..] : v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? (n, onThread) : null;
    }

    static void Crash(bool onThread)
    {
        var e = new InvalidOperationException("PUCKER_TEST_CRASH: thrown on purpose");
        if (!onThread) throw e;
        var t = new Thread(() => throw e) { Name = "crash test" };
        t.Start();
        t.Join();
    }

    static int RunGame(LaunchOptions options, string[] args)
    {
        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        try
        {
            CreateDataFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot create data folder " + dataDir + ": " + e.Message);
            return 1;
        }
        foreach (var (option, file) in new[] { ("--report", options.Report), ("--record", options.Record), ("--screenshot", options.Screenshot) })
        {
            if (IntoDataFolder(dataDir, file) is string clash)
            {
                Console.Error.WriteLine(option + " " + file + " would overwrite the data folder's own " + clash);
                return 2;
            }
        }
        options.DataDir = dataDir;
        // From here on an exception that ends the run leaves a crash report in the folder.
        using var crashReport = new CrashReport(dataDir, args);
        DataFolderLock? folderLock;
        int owner;
        string? lockFault = null;
        try
        {
            folderLock = DataFolderLock.TryAcquire(dataDir, out owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderLock = null;
            owner = 0;
            lockFault = e.Message;
        }
        using var heldLock = folderLock;
        // A second instance keeps the owner's log as it is and writes its own beside it.
        Log.OpenFile(Path.Combine(dataDir, "logs", folderLock != null ? "pucker.log" : "pucker." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".log"));
        Log.Info("Pucker starting; data folder " + dataDir + ", content " + Resources.ContentRoot);
        if (folderLock == null)
        {
            Log.Error("data folder " + dataDir + (lockFault != null ? " cannot be locked (" + lockFault + ")"
                : " is in use by another instance of Pucker" + (owner > 0 ? " (pid " + owner.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" : ""))
                + ": this run is read-only and its progress is not saved");
        }
        // The folder's owner tells of the last run's crash, once; a read-only instance leaves that to it.
        string? lastCrash = folderLock != null ? CrashReport.TakeNotice(dataDir) : null;
        if (lastCrash != null) Log.Warning("the last run crashed: what happened is in " + lastCrash);
        Preferences.Open(dataDir, readOnly: folderLock == null);
        TypeRegistry.Register(typeof(Program).Assembly);
        TypeRegistry.Register(typeof(Orvane.Core.PhysicCameraController).Assembly);
        TypeRegistry.Register(typeof(Orvane.HyperCasual.SystemService).Assembly);

        IPlatform platform = options.Headless
            ? new HeadlessPlatform(options.FrameTime)
            : new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker")
            {
                FixedFrameTicks = options.FrameTimeGiven ? (long)Math.Round(options.FrameTime * Time.TicksPerSecond) : null,
                RemembersPlacement = true,
            };
        int code = 0;
        string why;
        bool crashed = false;
        using (var host = new GameHost(platform, options))
        {
            if (lastCrash != null && !options.Headless) host.AddSystem(new CrashNotice(lastCrash));
            Pucker.Editing.EditorMode.Join(host);
            // A signal only asks; the loop finishes its frame, then everything below still runs.
            lock (signalGate)
            {
                signalHost = host;
                if (pendingStop is var (reason, exitCode)) host.RequestStop(reason, exitCode);
            }
            int frames = options.Frames ?? (options.Headless ? 600 : -1);
            try
            {
                if (host.StopReason == null) host.LoadStartScene(options.Scene ?? DefaultScene);
                if (CrashTestHook() is var (crashAfter, onThread))
                {
                    host.Run(frames < 0 ? crashAfter : Math.Min(crashAfter, frames));
                    if (host.Frames == crashAfter) Crash(onThread);
                }
                host.Run(frames < 0 ? -1 : Math.Max(0, frames - (int)host.Frames));
                why = host.StopReason ?? (host.Platform.CloseRequested ? "the window was closed"
                    : host.QuitRequested ? "the game quit"
                    : "ran its " + host.Frames + " frames");
            }
            catch (Exception e)
            {
                // Last line of defence: the report and the log still get written.
                Log.Exception(e);
                why = "an exception escaped the frame loop";
                code = 1;
                crashed = true;
                // What the run holds may be half changed: the store stays as the last good save left it, and the
                // host's own shutdown (which saves what was earned) writes nothing now.
                Preferences.Open(dataDir, readOnly: true);
                if (crashReport.Write(e, why) is string file) Log.Info("crash report written to " + file);
            }
            if (host.StopReason != null) code = host.StopExitCode;
            if (!crashed) Preferences.SaveIfDirty();
            if (options.Report != null && !host.WriteReport(options.Report)) code = 1;
            if (options.Strict && code == 0 && host.ErrorCount > 0)
            {
                Console.Error.WriteLine("strict: " + host.ErrorCount + " error(s) logged; exit 1");
                code = 1;
            }
        }
        lock (signalGate) signalHost = null;
        Preferences.Close();
        Log.Info("Pucker stopped: " + why + "; exit code " + code);
        Log.CloseFile();
        return code;
    }
}
