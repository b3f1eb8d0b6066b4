using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.UI;

public sealed class ReplayTests : IDisposable
{
    readonly string file = Path.Combine(Path.GetTempPath(), "pucker-replay-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void A_replay_clicks_the_showcase_button_headless()
    {
        // The button sits at the bottom left of the canvas: window pixel (152, 865) of a 540x960 window.
        var events = new List<ReplayEvent>();
        for (int k = 0; k < 3; k++)
        {
            events.Add(new ReplayEvent(10 + 10 * k, 0, PointerEventKind.Down, 152, 865, 540, 960));
            events.Add(new ReplayEvent(12 + 10 * k, 0, PointerEventKind.Up, 152, 865, 540, 960));
        }
        Replay.Save(file, new Recording { Events = events });
        Assert.Equal(events, Replay.Load(file)!.Events);

        using var host = GameHost.CreateHeadless(new LaunchOptions { Replay = file });
        Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
        host.Run(45);
        var label = SceneObject.FindObjectOfType<CountLabel>()!;
        Assert.Equal(3, label.Count);
        Assert.Equal(6, host.BuildReport()["replay"]!["played"]!.GetValue<int>());
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"frame\": 1}")]
    [InlineData("[{\"frame\": 1, \"type\": \"tap\", \"x\": 1, \"y\": 1, \"windowWidth\": 10, \"windowHeight\": 10}]")]
    [InlineData("[{\"frame\": 1, \"type\": \"down\", \"x\": 1, \"y\": 1}]")]
    public void A_broken_replay_is_one_error_and_the_run_goes_on(string text)
    {
        File.WriteAllText(file, text);
        using var log = new LogCapture();
        using var expected = log.Expect("is not a replay");
        using var host = GameHost.CreateHeadless(new LaunchOptions { Replay = file });
        host.Run(3);
        Assert.Single(log.Errors, e => e.Contains("is not a replay"));
        Assert.Equal(3, host.Frames);
    }
}
