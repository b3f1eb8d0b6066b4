using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;

namespace Pucker;

public static class Program
{
    public const string DefaultScene = "Game";

    public static int Main(string[] args)
    {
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
        return Run(options);
    }

    static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "pucker-data");
        return Path.Combine(baseDir, "Pucker");
    }

    static int Run(LaunchOptions options)
    {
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

        IPlatform platform = options.Headless
            ? new HeadlessPlatform(options.FrameTime)
            : new WindowPlatform(options.WindowWidth, options.WindowHeight, "Pucker");
        int code = 0;
        using (var host = new GameHost(platform, options))
        {
            try
            {
                host.LoadStartScene(options.Scene ?? DefaultScene);
                int frames = options.Frames ?? (options.Headless ? 600 : -1);
                host.Run(frames);
            }
            catch (Exception e)
            {
                // Last line of defence: the report and the log still get written.
                Log.Exception(e);
                code = 1;
            }
            Preferences.SaveIfDirty();
            if (options.Report != null && !host.WriteReport(options.Report)) code = 1;
        }
        Log.Info("Pucker stopped");
        Log.CloseFile();
        return code;
    }
}
