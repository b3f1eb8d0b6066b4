/*
 * Checks that a recorded session can be played back: clicks, drags, keys, frame lengths and seed.
 * Most tests record with one host, or write a file by hand, and then run a second host on that
 * file and compare counts, poses or frame numbers. The recording is complete once the recording
 * host is disposed; until then the session is held in a journal beside it. The remaining tests
 * cover files that are cut off, malformed or impossible to write.
 */
using System.Numerics;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.UI;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own directory, made in
    /// the constructor and deleted in Dispose.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// This method hides the File class inside the tests, which is why file calls are written out
    /// as System.IO.File.
    /// </summary>
    string File(string name) => Path.Combine(dir, name);

    [Fact]
    public void A_bare_list_of_events_still_clicks_the_showcase_button_headless()
    {
        // The button sits at the bottom left of the canvas: window pixel (152, 865) of a 540x960 window.
        var file = File("old.json");
        var lines = new List<string>();
        // Gives frames 10, 20 and 30, so the 45 frames run below reach every event: three presses
        // and three releases, six played in all.
        for (int k = 0; k < 3; k++)
        {
            lines.Add($"{{\"frame\": {10 + 10 * k}, \"pointer\": 0, \"type\": \"down\", \"x\": 152, \"y\": 865, \"windowWidth\": 540, \"windowHeight\": 960}}");
            lines.Add($"{{\"frame\": {10 + 10 * k}, \"pointer\": 0, \"type\": \"up\", \"x\": 152, \"y\": 865, \"windowWidth\": 540, \"windowHeight\": 960}}");
        }
        System.IO.File.WriteAllText(file, "[" + string.Join(",\n", lines) + "]");

        using var host = GameHost.CreateHeadless(new LaunchOptions { Replay = file });
        Assert.NotNull(host.LoadStartScene("Demo/Showcase"));
        host.Run(45);
        // Each press and release share a frame, and each is still a click.
        Assert.Equal(3, SceneObject.FindObjectOfType<CountLabel>()!.Count);
        Assert.Equal(6, host.BuildReport()["replay"]!["played"]!.GetValue<int>());
        Assert.Equal(45, host.Frames);
    }

    /// <summary>
    /// A session as the window gives it: uneven frame lengths and mouse drags over the ragdolls, queued by the device
    /// between frames. Returns the report's pose hash and physics step count.
    /// </summary>
    static (string pose, long steps) RecordRagdollSession(string file, long[] frameTicks, int frames)
    {
        var platform = new HeadlessPlatform();
        // The frame lengths are handed over before the host exists, so its first frame already
        // uses them.
        platform.PlayFrameTicks(frameTicks);
        using var host = new GameHost(platform, new LaunchOptions { Headless = true, Record = file, Seed = 7 });
        Assert.NotNull(host.LoadStartScene("Demo/Ragdolls"));
        // Drags from where the ragdolls lie once they have fallen, in window pixels of the 540x960 window.
        (int start, Vector2 from, Vector2 to)[] drags = [(90, new(160, 520), new(320, 300)), (170, new(240, 450), new(420, 680))];
        // Frames count from 1, and the events are queued before the frame runs, so what is sent in
        // turn f belongs to frame f.
        for (int f = 1; f <= frames; f++)
        {
            foreach (var (start, from, to) in drags)
            {
                int k = f - start;
                // A drag lasts from k = 0 to 40, so the first covers frames 90 to 130 and the
                // second 170 to 210; they do not overlap and can share pointer 0.
                if (k < 0 || k > 40) continue;
                var w = Vector2.Lerp(from, to, k / 40f);
                var s = Input.WindowToScreen(w, 540, 960);
                Input.DeviceEvent(0, k == 0 ? PointerEventKind.Down : PointerEventKind.Move, s, w);
                // The last frame sends a move and then the release at the same point. One drag is
                // thus 1 down, 40 moves and 1 up, 42 events.
                if (k == 40) Input.DeviceEvent(0, PointerEventKind.Up, s, w);
            }
            host.Run(1);
        }
        Assert.Empty(host.Errors);
        return (host.BuildReport()["physics"]!["poseHash"]!.GetValue<string>(), host.PhysicsSteps);
    }

    static long[] UnevenFrames(int n)
    {
        // What a busy window gives: mostly 1/60 s, some long frames, a stall at the start.
        var ticks = new long[n];
        // The remainder runs from 0 to 12, so a frame is between 40000 ticks shorter and 68000
        // longer than 1/60 s. For i = 1 it is 2, which gives 22000 shorter. No randomness, so each
        // call returns the same list.
        for (int i = 0; i < n; i++) ticks[i] = Time.TicksPerSecond / 60 + (i * 7919 % 13) * 9000 - 40000;
        ticks[0] = Time.TicksPerSecond / 2;
        return ticks;
    }

    [Fact]
    public void A_recorded_session_replays_headless_to_the_same_poses_with_its_frame_times_and_seed()
    {
        var file = File("rec.json");
        var ticks = UnevenFrames(300);
        var (pose, steps) = RecordRagdollSession(file, ticks, 300);
        // The host was disposed inside the call above, and a clean end removes the journal.
        Assert.False(System.IO.File.Exists(Replay.JournalPath(file)));
        var rec = Replay.Load(file)!;
        Assert.Equal(ticks, rec.FrameTicks);
        Assert.Equal(7, rec.Seed);
        Assert.Equal((540, 960), (rec.WindowWidth, rec.WindowHeight));
        Assert.Equal(2 * 42, rec.Events.Count);

        using (var replay = GameHost.CreateHeadless(new LaunchOptions { Replay = file }))
        {
            // No seed is given in the options, so the 7 comes from the file. It is set as the host
            // is made, before the scene loads.
            Assert.Equal(7, Rng.LastSeed);
            Assert.NotNull(replay.LoadStartScene("Demo/Ragdolls"));
            replay.Run(300);
            Assert.Equal(steps, replay.PhysicsSteps);
            Assert.Equal(pose, replay.BuildReport()["physics"]!["poseHash"]!.GetValue<string>());
            Assert.Equal(rec.Events.Count, replay.BuildReport()["replay"]!["played"]!.GetValue<int>());
        }

        // Without the drags the same frames end elsewhere: the poses above are the drags' doing.
        rec.Events.Clear();
        // Saved over the same file with its frame lengths intact, so the second replay has the
        // timing but no events.
        Replay.Save(file, rec);
        using var still = GameHost.CreateHeadless(new LaunchOptions { Replay = file, Seed = 9 });
        // A seed given in the options wins over the 7 in the recording.
        Assert.Equal(9, Rng.LastSeed);
        Assert.NotNull(still.LoadStartScene("Demo/Ragdolls"));
        still.Run(300);
        Assert.NotEqual(pose, still.BuildReport()["physics"]!["poseHash"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(new long[] { 240000, 120000, 60000 }, 5, 540000)]
    [InlineData(new long[0], 4, 480000)]
    public void Frames_beyond_the_recording_keep_its_last_frame_time(long[] recorded, int frames, long total)
    {
        var file = File("frames.json");
        Replay.Save(file, new Recording { FrameTicks = recorded, WindowWidth = 600, WindowHeight = 800 });
        using var host = GameHost.CreateHeadless(new LaunchOptions { Replay = file });
        host.Run(frames);
        // The first row adds up to 240000 + 120000 + 3 * 60000 = 540000, as the last length
        // repeats. With nothing recorded, each of the four frames takes 120000.
        Assert.Equal(total, Time.unscaledTicks);
        Assert.Equal((600, 800), (Screen.WindowWidth, Screen.WindowHeight));
    }

    [Fact]
    public void The_journal_keeps_the_session_up_to_its_last_flush_and_a_cut_last_line_is_left_out()
    {
        var file = File("crash.json");
        var journal = Replay.JournalPath(file);
        using (var host = GameHost.CreateHeadless(new LaunchOptions { Record = file }))
        {
            host.Run(30);
            // Sent after 30 frames, so it belongs to frame 31. The recording keeps the window
            // point (10, 950), not the screen point (10, 10).
            Input.DeviceEvent(0, PointerEventKind.Down, new Vector2(10, 10), new Vector2(10, 950));
            host.Run(1);
            // The copy below is taken while the host still records, so frame 32 must have reached
            // the file by then; the pause gives the journal time to be due for a flush.
            Thread.Sleep(1100);
            host.Run(1);
            // The process could die here: what the journal holds is already on its way to the disk.
            System.IO.File.Copy(journal, File("copy.partial"));
            // Half a line for frame 33, as a process that dies while writing would leave it.
            System.IO.File.AppendAllText(File("copy.partial"), "{\"frame\": 33, \"ti");
        }
        Assert.True(System.IO.File.Exists(file));
        Assert.False(System.IO.File.Exists(journal));

        using var log = new LogCapture();
        var kept = Replay.Load(File("copy.partial"))!;
        // 30 + 1 + 1 whole frames; the half line adds none and costs one warning, not the
        // recording.
        Assert.Equal(32, kept.FrameTicks.Length);
        Assert.Equal(new ReplayEvent(31, 0, PointerEventKind.Down, 10, 950, 540, 960), Assert.Single(kept.Events));
        Assert.Single(log.Warnings, w => w.Contains("cut off", StringComparison.Ordinal));
        // The finished recording and the rescued journal must agree on every frame length.
        Assert.Equal(kept.FrameTicks, Replay.Load(file)!.FrameTicks);
    }

    sealed class KeyWatch : Behaviour
    {
        public readonly List<long> frames = new();

        protected internal override void Update()
        {
            if (Input.GetKeyDown(82)) frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Key_presses_are_recorded_and_come_back_in_the_same_frames()
    {
        var file = File("keys.json");
        // Runs 40 frames and returns those in which the key went down. The host is disposed on
        // return, so a recording is complete by the time the caller reads it. Without a device
        // action, presses can come from the replay file alone.
        List<long> Run(LaunchOptions o, Action<long>? device)
        {
            using var host = new GameHost(new HeadlessPlatform(), o);
            var watch = new SceneObject("Watch").AddComponent<KeyWatch>();
            for (long f = 1; f <= 40; f++)
            {
                device?.Invoke(f);
                host.RunFrame();
            }
            return watch.frames;
        }

        var recorded = Run(new LaunchOptions { Headless = true, Record = file, Seed = 3 }, f =>
        {
            Input.DeviceBegin();
            if (f is 10 or 25) Input.DeviceKey(82, true, true);
        });
        Assert.Equal([10L, 25L], recorded);
        Assert.Contains("\"type\": \"key\"", System.IO.File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Equal(recorded, Run(new LaunchOptions { Headless = true, Replay = file }, null));
    }

    /// <summary>
    /// Each row is refused as a whole, whether the text is no JSON at all or one value is out of
    /// range, such as a frame of -5 ticks. The last row is a journal that jumps from frame 1 to 3:
    /// a gap is an error, while a cut last line is merely a warning.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"frame\": 1}")]
    [InlineData("{\"version\": 4, \"events\": []}")]
    [InlineData("{\"version\": 3, \"events\": [{\"frame\": 1, \"type\": \"key\", \"key\": 0}]}")]
    [InlineData("{\"version\": 2, \"frameTicks\": [120000, -5]}")]
    [InlineData("[{\"frame\": 1, \"type\": \"tap\", \"x\": 1, \"y\": 1, \"windowWidth\": 10, \"windowHeight\": 10}]")]
    [InlineData("[{\"frame\": 1, \"type\": \"down\", \"x\": 1, \"y\": 1}]")]
    [InlineData("{\"version\": 2, \"journal\": true}\n{\"frame\": 1, \"ticks\": 120000}\n{\"frame\": 3, \"ticks\": 120000}\n")]
    public void A_broken_replay_is_one_error_and_the_run_goes_on(string text)
    {
        var file = File("broken.json");
        System.IO.File.WriteAllText(file, text);
        using var log = new LogCapture();
        using var expected = log.Expect("is not a replay");
        // Declared last and so disposed first, which keeps the log capture open until the host has
        // closed.
        using var host = GameHost.CreateHeadless(new LaunchOptions { Replay = file });
        host.Run(3);
        Assert.Single(log.Errors, e => e.Contains("is not a replay", StringComparison.Ordinal));
        Assert.Equal(3, host.Frames);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_one_error_and_the_run_goes_on()
    {
        System.IO.File.WriteAllText(File("blocker"), "");
        using var expected = TestLog.Expect("cannot record to");
        // The parent of this path is an ordinary file, so no directory or recording can be created
        // beneath it.
        using var host = GameHost.CreateHeadless(new LaunchOptions { Record = Path.Combine(File("blocker"), "rec.json") });
        host.Run(3);
        Assert.Equal(3, host.Frames);
    }
}
