using System.Text.Json;

namespace Pucker.Tests;

public sealed class CommandLineTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void A_headless_run_reports_its_frames_and_physics_steps()
    {
        string report = Path.Combine(dir, "r.json");
        int code = Program.Main(["--headless", "--frames", "300", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--seed", "7"]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(250, r.GetProperty("physicsSteps").GetInt32());
        Assert.Equal(5.0, r.GetProperty("gameTime").GetDouble(), 6);
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        Assert.Equal(0, r.GetProperty("warnings").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "pucker.log")));
    }

    [Fact]
    public void A_missing_scene_is_an_error_in_the_report()
    {
        string report = Path.Combine(dir, "r.json");
        int code = Program.Main(["--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--scene", "Nope/Nothing"]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var error = Assert.Single(doc.RootElement.GetProperty("errors").EnumerateArray());
        Assert.Contains("Nope/Nothing", error.GetString());
    }

    [Theory]
    [InlineData("--frames", "many")]
    [InlineData("--window", "big")]
    [InlineData("--device", "1080x2400")]
    [InlineData("--bogus")]
    public void Bad_options_exit_with_code_2(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void Without_a_display_a_window_run_exits_with_code_2()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        var err = Console.Error;
        var sw = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Console.SetError(sw);
            Assert.Equal(2, Program.Main(["--frames", "3", "--data-dir", Path.Combine(dir, "data")]));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
        Assert.Equal("no display: run with --headless or under xvfb-run", sw.ToString().Trim());
    }
}
