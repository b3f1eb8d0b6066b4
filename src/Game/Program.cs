/*
 * Starts the game from the command line. Main parses the arguments and settles the cases that need
 * no game (bad arguments, help, no display), then hands the options to Run. Run prepares the data
 * folder, log, preferences and type registry, drives a GameHost through its frames, and afterwards
 * saves preferences, writes the report and closes the log. A launch that can't begin exits with 2
 * and a failure with 1, while a requested stop brings its own code.
 */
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
        if (!options.Headless && !DisplayProbe.HasDisplay(out _))
        {
            Console.Error.WriteLine("no display: run with --headless or under xvfb-run");
            return 2;
        }
        options.ReportFrom = logMark;
        return Run(options);
    }

    static string DefaultDataDir()
    {
        // The Create option matters: without it a folder that doesn't exist yet comes back as an
        // empty string. If the result is still empty, the data goes under the system's temp folder
        // instead.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "pucker-data");
        return Path.Combine(baseDir, "Pucker");
    }

    static int Run(LaunchOptions options)
    {
        // Made absolute once, so the log, the preferences and the messages all name the same
        // folder even when a relative one was given.
        string dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot create data folder " + dataDir + ": " + e.Message);
            return 1;
        }
        options.DataDir = dataDir;
        Log.OpenFile(Path.Combine(dataDir, "logs", "pucker.log"));
        Log.Info("Pucker starting; data folder " + dataDir + ", content " + Resources.ContentRoot);
        Preferences.Open(dataDir);
        TypeRegistry.Register(typeof(Program).Assembly);
        TypeRegistry.Register(typeof(Orvane.Core.PhysicCameraController).Assembly);
        TypeRegistry.Register(typeof(Orvane.HyperCasual.SystemService).Assembly);

        // Headless takes the frame time as it stands; the window gets fixed ticks only if a frame
        // time was given, otherwise null.
        IPlatform platform = options.Headless
            ? new HeadlessPlatform(options.FrameTime)
            : new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker")
            {
                FixedFrameTicks = options.FrameTimeGiven ? (long)Math.Round(options.FrameTime * Time.TicksPerSecond) : null,
            };
        int code = 0;
        string why;
        using (var host = new GameHost(platform, options))
        {
            // A signal only asks; the loop finishes its frame, then everything below still runs.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, host, "interrupted (SIGINT)", 130));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, host, "terminated (SIGTERM)", 143));
            int frames = options.Frames ?? (options.Headless ? 600 : -1);
            try
            {
                host.LoadStartScene(options.Scene ?? DefaultScene);
                host.Run(frames);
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
            }
            // A requested stop outranks the 1 set by the catch above, so an exception after SIGINT
            // still gives 130. A report that can't be written then turns any code into 1, while
            // strict mode only raises a 0.
            if (host.StopReason != null) code = host.StopExitCode;
            Preferences.SaveIfDirty();
            if (options.Report != null && !host.WriteReport(options.Report)) code = 1;
            if (options.Strict && code == 0 && host.ErrorCount > 0)
            {
                Console.Error.WriteLine("strict: " + host.ErrorCount + " error(s) logged; exit 1");
                code = 1;
            }
        }
        // Closed only after the using block, so the host's disposal still finds preferences and
        // log open.
        Preferences.Close();
        Log.Info("Pucker stopped: " + why + "; exit code " + code);
        Log.CloseFile();
        return code;
    }

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: SIGINT is 2,
    /// giving 130, and SIGTERM is 15, giving 143.
    /// </summary>
    static void Stop(PosixSignalContext context, GameHost host, string reason, int exitCode)
    {
        // Without this the runtime would go on to the signal's default action and end the process
        // before the report and log are finished.
        context.Cancel = true;
        host.RequestStop(reason, exitCode);
    }
}
