/*
 * Feeds broken input to the engine's loaders and checks that they refuse it with a fitting error
 * or load something usable. The fuzz tests share one path: seed files go to `LoaderFuzz.Run`,
 * whose callback writes a damaged copy under a fixed name, snapshots the folder, captures the log,
 * loads, and returns the rules that were broken; `AssertNone` then reports them. The remaining
 * tests pin single cases, with `TestLog.Expect` naming the error. Preferences and the content root
 * are static state, so the order of opening, loading and closing matters.
 */
using System.Buffers.Binary;
using System.Text;
using Pucker.Engine.Hosting;

using Pucker.Engine.Tests.Content;

namespace Pucker.Engine.Tests;

/// <summary>
/// Damaged copies of real files through the engine's loaders of outside bytes (recordings, the preference
/// store, sounds): nothing escapes, a bad file gives one error naming it, nothing else in the folder changes.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each case works in its own folder and
    /// the folder snapshots see no other test's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-fuzz-" + Guid.NewGuid().ToString("N"));

    public LoaderFuzzTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The preference store is static and may still be open on this folder, so it is closed
        // before the folder is deleted.
        Preferences.Close();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Joins the failures into one message, so a single run shows every broken input rather than
    /// just the first.
    /// </summary>
    static void AssertNone(List<string> failures) => Assert.True(failures.Count == 0, string.Join("\n", failures));

    // ----- recordings -----

    /// <summary>Recordings of the three forms, as the recorder and earlier versions wrote them.</summary>
    public static List<byte[]> ReplaySeeds()
    {
        var events = new List<ReplayEvent>();
        // Ten events at frames 10, 13, up to 37: a press, then moves. The first lands at x = 100 +
        // 10 * 2.5 = 125 and y = 400 - 10 = 390, and `A_recording_with_unusable_values_is_refused`
        // searches for exactly those numbers, so changing the formula breaks its cases.
        for (int f = 10; f < 40; f += 3)
        {
            events.Add(new ReplayEvent(f, 0, f == 10 ? PointerEventKind.Down : PointerEventKind.Move, 100 + f * 2.5f, 400 - f, 540, 960));
        }
        events.Add(new ReplayEvent(40, 0, PointerEventKind.Up, 200, 360, 540, 960));
        // Two events of a second pointer in the same frame, so a seed also holds a tie in frame
        // order and a fractional coordinate.
        events.Add(new ReplayEvent(41, 1, PointerEventKind.Down, 20.25f, 30, 540, 960));
        events.Add(new ReplayEvent(41, 1, PointerEventKind.Leave, 20.25f, 30, 540, 960));
        // This one must stay first in the returned list: the refusal test edits seed 0 and needs
        // its monitor, tick rate and first event. At 7200000 ticks a second, 120000 ticks are one
        // frame at 60 Hz.
        var whole = new Recording
        {
            Source = "window", Seed = 7, WindowWidth = 540, WindowHeight = 960,
            Monitor = new RecordedMonitor(1920, 1080, 60, 96), FrameTicks = [120000, 119000, 121500, 120000], Events = events,
        };
        // The headless variant names a device and has no monitor, and keeps only the first three
        // events.
        var device = new Recording { Source = "headless", Seed = 3, WindowWidth = 1080, WindowHeight = 1920, Device = "1080x1920@440", FrameTicks = [120000], Events = events.GetRange(0, 3) };
        var journal = new StringBuilder();
        journal.Append("{\"journal\":true,\"version\":2,\"source\":\"window\",\"seed\":11,\"windowWidth\":540,\"windowHeight\":960,\"monitor\":{\"width\":1920,\"height\":1080,\"refreshRate\":60,\"dpi\":96},\"ticksPerSecond\":7200000}\n");
        // The journal form is one JSON object per line. Frames 1 to 6 each get a length, 120007 to
        // 120042 ticks, and the even ones also get a pointer event: down at x = 100, then moves at
        // 200 and 300.
        for (int f = 1; f <= 6; f++)
        {
            journal.Append("{\"frame\":" + f + ",\"ticks\":" + (120000 + f * 7) + "}\n");
            if (f % 2 == 0) journal.Append("{\"frame\":" + f + ",\"pointer\":0,\"type\":\"" + (f == 2 ? "down" : "move") + "\",\"x\":" + (50 * f) + ",\"y\":300.5,\"windowWidth\":540,\"windowHeight\":960}\n");
        }
        // The same journal ending in the middle of a key, as when writing stops partway through a
        // line.
        var cut = journal + "{\"frame\":7,\"ti";
        // The barest form is an array of events with no header, so it carries no seed, source or
        // frame lengths.
        string bare = "[" + string.Join(",\n", events.Take(4).Select(e =>
            "{\"frame\": " + e.Frame + ", \"pointer\": " + e.Pointer + ", \"type\": \"" + Replay.KindName(e.Kind) + "\", \"x\": " + e.X + ", \"y\": " + e.Y + ", \"windowWidth\": 540, \"windowHeight\": 960}")) + "]";
        return [.. new[] { Replay.ToJson(whole), Replay.ToJson(device), journal.ToString(), cut, bare }.Select(Encoding.UTF8.GetBytes)];
    }

    /// <summary>What a recording that loaded must hold for the player and the headless host to use it.</summary>
    static void CheckRecording(Recording r, List<string> broken)
    {
        // Zero is accepted for the recording's own window size, whereas the events below need
        // sizes above zero.
        if (r.WindowWidth < 0 || r.WindowHeight < 0) broken.Add("a negative window size loaded");
        // `!(m.Dpi > 0)` also catches NaN, for which `m.Dpi <= 0` would be false; the finite check
        // then catches positive infinity.
        if (r.Monitor is { } m && (m.Width <= 0 || m.Height <= 0 || m.RefreshRate <= 0 || !(m.Dpi > 0) || !float.IsFinite(m.Dpi))) broken.Add("an unusable monitor loaded: " + m);
        foreach (var t in r.FrameTicks)
        {
            // The upper bound is one hour in ticks, and exactly one hour still passes.
            if (t < 0 || t > 3600 * Time.TicksPerSecond) broken.Add("a frame length of " + t + " ticks loaded");
        }
        for (int i = 0; i < r.Events.Count; i++)
        {
            var e = r.Events[i];
            if (e.Pointer is < 0 or >= Input.MaxPointers || e.WindowWidth <= 0 || e.WindowHeight <= 0 || !float.IsFinite(e.X) || !float.IsFinite(e.Y)) broken.Add("an unusable event loaded: " + e);
            // Only a step backwards is a fault; events sharing a frame are legal.
            if (i > 0 && r.Events[i - 1].Frame > e.Frame) broken.Add("events out of frame order");
        }
    }

    /// <summary>
    /// Writes every damaged copy over the same file and loads it. The seed number and count are
    /// passed to `LoaderFuzz.Run`, so the two cases are separate runs over the same seed files.
    /// </summary>
    [Theory]
    [InlineData(1, 2500)]
    [InlineData(2, 2500)]
    public void Damaged_recordings_load_or_give_one_error(int seed, int count)
    {
        string file = Path.Combine(dir, "session.json");
        // Damaged copies are bound to log errors naming this path, so such errors are allowed for
        // the whole run; the callback judges them input by input through its own capture.
        using var allowed = TestLog.Allow(file);
        var failures = LoaderFuzz.Run("replay", ReplaySeeds(), json: true, count, source: file, seed: seed, run: (input, _) =>
        {
            var broken = new List<string>();
            File.WriteAllBytes(file, input);
            // Taken after the write, so the damaged file itself is part of the snapshot and a
            // loader that rewrites or removes it is reported.
            var before = FolderState.Take(dir);
            using var log = new LogCapture();
            var r = Replay.Load(file);
            // Result and log must agree: null needs at least one error, and a loaded recording
            // must come with none. A loaded recording is then checked for values the player could
            // not use.
            if (r == null && log.Errors.Count == 0) broken.Add("loaded nothing without an error");
            if (r != null && log.Errors.Count > 0) broken.Add("loaded and logged an error");
            if (r != null) CheckRecording(r, broken);
            broken.AddRange(before.ChangesTo(FolderState.Take(dir)));
            return broken;
        });
        AssertNone(failures);
    }

    [Fact]
    public void Events_of_one_frame_keep_their_recorded_order()
    {
        // A drag of many moves pressed and released within frames: sorting by frame alone may shuffle a frame's events.
        var events = new List<ReplayEvent>();
        // Sixty events over frames 5 to 19, four to a frame: down, move, move, up. For example, i
        // = 4 to 7 all fall in frame 6. The x value equals i, so any swap within a frame shows in
        // the comparison.
        for (int i = 0; i < 60; i++) events.Add(new ReplayEvent(5 + i / 4, 0, (i % 4) switch { 0 => PointerEventKind.Down, 3 => PointerEventKind.Up, _ => PointerEventKind.Move }, i, 2 * i, 540, 960));
        // A copy of the last event, moved to frame 99 and put first, makes the file out of order.
        // Without it the loader could skip sorting and still pass.
        events.Insert(0, events[^1] with { Frame = 99 });
        string file = Path.Combine(dir, "order.json");
        File.WriteAllText(file, Replay.ToJson(new Recording { Source = "headless", Seed = 1, WindowWidth = 540, WindowHeight = 960, Events = events }));
        var loaded = Replay.Load(file)!.Events;
        // Expected is the sixty events as written, followed by the frame 99 event that the sort
        // must carry from the front to the end.
        Assert.Equal(events.Skip(1).Append(events[0]), loaded);
    }

    [Theory]
    [InlineData("\"monitor\":{\"width\":1920,\"height\":1080,\"refreshRate\":60,\"dpi\":96}", "\"monitor\":{\"width\":0,\"height\":1080,\"refreshRate\":60,\"dpi\":96}", "monitor")]
    [InlineData("\"monitor\":{\"width\":1920,\"height\":1080,\"refreshRate\":60,\"dpi\":96}", "\"monitor\":{\"width\":1920,\"height\":1080,\"refreshRate\":60,\"dpi\":1e39}", "monitor")]
    [InlineData("\"ticksPerSecond\":7200000", "\"ticksPerSecond\":1", "frame 1")]
    [InlineData("\"x\":125", "\"x\":\"\\uD800\"", "not a replay")]
    [InlineData("\"x\":125,\"y\":390,\"windowWidth\":540,", "\"x\":125,\"y\":390,", "event 0 has no \"windowWidth\"")]
    public void A_recording_with_unusable_values_is_refused(string from, string to, string fault)
    {
        string file = Path.Combine(dir, "bad.json");
        // Spaces and line breaks are stripped so that the compact fragments in the cases match
        // whatever layout `ToJson` uses.
        var whole = Encoding.UTF8.GetString(ReplaySeeds()[0]).Replace(" ", "").Replace("\n", "");
        // If the fragment were absent, `Replace` would change nothing and a good recording would
        // be written, so this fails early with the real cause.
        Assert.Contains(from, whole);
        File.WriteAllText(file, whole.Replace(from, to));
        using var expected = TestLog.Expect(fault);
        Assert.Null(Replay.Load(file));
    }

    // ----- the preference store -----

    public static List<byte[]> PreferenceSeeds() =>
    [
        .. new[]
        {
            "{\n  \"Orvane.HyperCasual.SystemService.SaveData\": \"{\\\"totalPlayTime\\\":1234.5,\\\"vibrationEnabled\\\":true,\\\"testGroupValues\\\":[\\\"LevelTable_50\\\"],\\\"urpDpi\\\":250,\\\"msaa\\\":1}\",\n  \"levelIndex\": 12,\n  \"name\": \"quote \\\" and \\\\ and 日本 😀\"\n}\n",
            "{\n\n}\n",
            "{\n  \"a\": -2147483648,\n  \"b\": 2147483647,\n  \"c\": \"\"\n}\n",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    /// <summary>
    /// Opens damaged copies of the store. An input has two acceptable ends: an error plus one exact
    /// copy set aside, or a clean open whose contents survive saving and opening again.
    /// </summary>
    [Theory]
    [InlineData(1, 2500)]
    [InlineData(2, 2500)]
    public void Damaged_preference_files_open_or_are_kept_aside(int seed, int count)
    {
        string prefs = Path.Combine(dir, "prefs.json");
        using var allowed = TestLog.Allow(prefs);
        var failures = LoaderFuzz.Run("prefs", PreferenceSeeds(), json: true, count, source: prefs, seed: seed, run: (input, _) =>
        {
            var broken = new List<string>();
            // Empties the folder first, because a copy set aside for an earlier input would spoil
            // the count of copies for this one.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            File.WriteAllBytes(prefs, input);
            var before = FolderState.Take(dir);
            using var log = new LogCapture();
            Preferences.Open(dir);
            var after = FolderState.Take(dir);
            // Only the set-aside copies are exempt; any other difference in the folder, including
            // one in `prefs.json` itself, counts as broken.
            broken.AddRange(before.ChangesTo(after, n => n.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal)));
            var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
            if (log.Errors.Count > 0)
            {
                // The copy must match the input byte for byte, since it is what the user could
                // still recover from. The callback returns here because an unreadable store has no
                // contents to send through the save check.
                if (aside.Length != 1 || !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(input)) broken.Add("an unreadable file was not kept aside whole");
                return broken;
            }
            if (aside.Length > 0) broken.Add("a copy was kept aside without an error");
            // What opened must save and open again to the same store.
            Preferences.SetInt("fuzz.touched", 1);
            // Removing the key again leaves the entries as they were opened, so the save that
            // follows writes the same contents after a real edit.
            Preferences.DeleteKey("fuzz.touched");
            if (!Preferences.Save()) broken.Add("the store did not save");
            var saved = File.ReadAllBytes(prefs);
            // Opens the file just saved, makes the same edit and saves again. The two saves are
            // compared with each other rather than with the input, whose spacing or layout may
            // differ from what the store writes.
            Preferences.Open(dir);
            Preferences.SetInt("fuzz.touched", 1);
            Preferences.DeleteKey("fuzz.touched");
            Preferences.Save();
            if (!File.ReadAllBytes(prefs).AsSpan().SequenceEqual(saved)) broken.Add("the saved store did not read back the same");
            return broken;
        });
        AssertNone(failures);
    }

    /// <summary>
    /// All three files are well-formed JSON in outline but hold broken text: a two-byte UTF-8 lead
    /// followed by a plain `(`, an escaped high surrogate alone in a value, and an escaped low
    /// surrogate alone in a key.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', (byte)'\\', (byte)'u', (byte)'D', (byte)'8', (byte)'0', (byte)'0', (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'\\', (byte)'u', (byte)'D', (byte)'C', (byte)'0', (byte)'0', (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    public void Text_that_is_not_unicode_is_kept_aside_rather_than_changed(byte[] file)
    {
        // Decoding would replace the broken characters, and the next save would lose what they were.
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), file);
        using var expected = TestLog.Expect("prefs.json is unreadable");
        Preferences.Open(dir);
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"))));
        // In the first two cases the file does hold a key `a`, so this shows that nothing of a
        // refused file reaches the store.
        Assert.False(Preferences.HasKey("a"));
    }

    // ----- sounds -----

    /// <summary>The heads of the real sound files, and the same samples in the other layouts the decoder takes.</summary>
    public static List<byte[]> WaveSeeds()
    {
        var seeds = new List<byte[]>();
        foreach (var name in new[] { "Pop", "Kiss", "Bgm1" })
        {
            var real = File.ReadAllBytes(Path.Combine(Resources.ContentRoot, "Sounds", name + ".wav"));
            // Keeps a 44-byte header and 512 bytes of samples. This relies on the real files
            // having the plain header layout, with the data size at offset 40, and being at least
            // 556 bytes long.
            var head = real.AsSpan(0, 44 + 512).ToArray();
            // Both sizes must match the shortened file, or the seed would already be damaged. The
            // RIFF size leaves out its own first 8 bytes: 556 - 8 = 548.
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(4), (uint)head.Length - 8);
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(40), 512);
            seeds.Add(head);
        }
        var pcm = seeds[0].AsSpan(44).ToArray();
        // Rewrites the 256 samples of the first sound as 32-bit floats; dividing by 32768 maps
        // -32768 to -1 and 32767 to just under 1.
        seeds.Add(WaveFile(3, 1, 32, pcm.Chunk(2).SelectMany(s => BitConverter.GetBytes(BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f)).ToArray()));
        // 8-bit wave samples are unsigned: the high byte, -128 to 127, is shifted by 128 to 0 to
        // 255, so silence becomes 128.
        seeds.Add(WaveFile(1, 1, 8, pcm.Chunk(2).Select(s => (byte)((BinaryPrimitives.ReadInt16LittleEndian(s) >> 8) + 128)).ToArray()));
        seeds.Add(WaveFile(0xFFFE, 1, 16, pcm, list: true));
        return seeds;
    }

    /// <summary>
    /// Builds a wave file chunk by chunk. Format 1 is PCM, 3 is float, and 0xFFFE is the extensible
    /// form, which gets a longer `fmt ` chunk; `list` puts an extra chunk before it that a reader
    /// has to skip.
    /// </summary>
    static byte[] WaveFile(int format, int channels, int bits, byte[] data, bool list = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end when the length is
        // known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (list)
        {
            w.Write("LIST"u8);
            // The size is odd on purpose: 5 bytes are declared but 6 written, because RIFF pads
            // chunks to an even length without counting the pad. A reader that ignores this looks
            // for `fmt ` one byte too early.
            w.Write(5);
            w.Write("INFOx\0"u8);
        }
        w.Write("fmt "u8);
        w.Write(format == 0xFFFE ? 40 : 16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(44100);
        w.Write(44100 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (format == 0xFFFE)
        {
            // Size of the extension that follows: 2 bytes of valid bits, 4 of speaker mask and 16
            // of GUID. With this 2-byte field and the basic 16 bytes it makes the 40 declared
            // above.
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(4);
            // The PCM sub-format GUID.
            w.Write(new byte[] { 1, 0, 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)bytes.Length - 8);
        return bytes;
    }

    /// <summary>The first page of a Vorbis stream with its identification header, the part of an Ogg file read before decoding.</summary>
    public static List<byte[]> OggSeeds()
    {
        // A Vorbis identification header: packet type 1, the name, a zero version, two channels,
        // sample rate and nominal bitrate. Byte 28 packs both block sizes as powers of two, 2^8 =
        // 256 in the low half and 2^11 = 2048 in the high half; the last byte is the framing bit.
        var header = new byte[30];
        header[0] = 1;
        "vorbis"u8.CopyTo(header.AsSpan(1));
        header[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(20), 128000);
        header[28] = 0xB8;
        header[29] = 1;
        // The Ogg page has 27 fixed bytes plus a table of one segment length, here 30, so the
        // packet starts at offset 28. Flag 2 marks the beginning of a stream.
        var page = new byte[28 + header.Length];
        "OggS"u8.CopyTo(page);
        page[5] = 2;
        page[26] = 1;
        page[27] = (byte)header.Length;
        header.CopyTo(page, 28);
        // The second seed repeats the page, giving a stream that begins twice.
        return [page, [.. page, .. page]];
    }

    [Theory]
    [InlineData(1, 2500, ".wav")]
    [InlineData(2, 2500, ".wav")]
    [InlineData(1, 1500, ".ogg")]
    public void Damaged_sound_files_decode_or_give_one_error(int seed, int count, string ext)
    {
        // `WaveSeeds` reads real sounds through `Resources.ContentRoot`, so it has to run before
        // the scratch content takes that root over.
        var seeds = ext == ".wav" ? WaveSeeds() : OggSeeds();
        using var content = new ScratchContent();
        // A host routes the decoder's own complaints into the log, as in the game.
        using var host = Hosts.Headless();
        string file = Path.Combine(content.Root, "Sounds", "Fuzz" + ext);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Sound errors name the content path without extension, so that is what is allowed here,
        // not the path on disk.
        using var allowed = TestLog.Allow("Sounds/Fuzz");
        var failures = LoaderFuzz.Run(ext[1..], seeds, json: false, count, source: "Sounds/Fuzz", seed: seed, run: (input, _) =>
        {
            var broken = new List<string>();
            File.WriteAllBytes(file, input);
            Resources.ContentRoot = content.Root;
            var before = FolderState.Take(content.Root);
            using var log = new LogCapture();
            var clip = Resources.Load<AudioClip>("Sounds/Fuzz");
            if (clip == null && log.Errors.Count == 0) broken.Add("loaded nothing without an error");
            // A damaged file may still load, but what it yields must be playable: at least one
            // channel, a positive rate and sample count, and a finite length.
            if (clip != null && (clip.Channels < 1 || clip.Frequency <= 0 || clip.Samples <= 0 || !float.IsFinite(clip.Length))) broken.Add("an unusable clip loaded: " + clip.Channels + " channels, " + clip.Frequency + " Hz, " + clip.Samples + " samples");
            clip?.Unload();
            broken.AddRange(before.ChangesTo(FolderState.Take(content.Root)));
            return broken;
        });
        AssertNone(failures);
    }

    [Fact]
    public void An_adpcm_header_without_its_block_layout_is_refused()
    {
        // The decoder took such a file and reported a negative sample count.
        var seeds = WaveSeeds();
        using var content = new ScratchContent();
        // Seed 2 is the head of a real sound with a basic format chunk. Changing only its format
        // code to 0x11, IMA ADPCM, leaves it without the extra field that gives the samples per
        // block.
        var bytes = seeds[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 0x11);
        Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
        File.WriteAllBytes(Path.Combine(content.Root, "Sounds", "Adpcm.wav"), bytes);
        using var expected = TestLog.Expect("cannot load sound Sounds/Adpcm: ADPCM fmt chunk");
        Assert.Null(Resources.Load<AudioClip>("Sounds/Adpcm"));
    }

    // ----- content files -----

    [Theory]
    [InlineData("Prefabs/Broken", new byte[] { 0xC3, 0x28 }, "content error in Prefabs/Broken.json at $.children[0].name")]
    [InlineData("Prefabs/Broken", new byte[] { (byte)'\\', (byte)'u', (byte)'D', (byte)'8', (byte)'0', (byte)'0' }, "content error in Prefabs/Broken.json at $.children[0].name")]
    [InlineData("Scenes/Broken", new byte[] { 0xED, 0xA0, 0x80 }, "content error in Scenes/Broken.json at $.objects[0].children[0].name")]
    public void A_name_that_is_no_text_is_a_content_error_at_its_path(string path, byte[] bad, string error)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        // The bad bytes are spliced in after the `A` of the child's name as raw bytes, because a
        // C# string could not carry invalid UTF-8 to the file.
        byte[] node = [.. "{\"name\": \"Root\", \"children\": [{\"name\": \"A"u8, .. bad, .. "\"}]}"u8];
        // A scene wraps the same node in an `objects` list, which is why its expected path starts
        // with `$.objects[0]`.
        byte[] file = path.StartsWith("Scenes/", StringComparison.Ordinal) ? [.. "{\"objects\": ["u8, .. node, .. "]}"u8] : node;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content.Root, path))!);
        File.WriteAllBytes(Path.Combine(content.Root, path + ".json"), file);
        using var expected = TestLog.Expect(error);
        if (path.StartsWith("Scenes/", StringComparison.Ordinal)) Assert.Null(SceneManager.LoadScene("Broken"));
        else Assert.Null(Resources.Load<SceneObject>(path));
    }

    [Fact]
    public void A_template_saved_with_a_byte_order_mark_loads()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        // The three leading bytes are the UTF-8 byte order mark, which is not JSON, so the loader
        // has to step over it before parsing.
        File.WriteAllBytes(Path.Combine(content.Root, "Marked.json"), [0xEF, 0xBB, 0xBF, .. "{\"name\": \"Marked\"}"u8]);
        Assert.Equal("Marked", Resources.Load<SceneObject>("Marked")!.Name);
    }

    /// <summary>
    /// `Enum.Parse` would take the quoted values: it reads numbers in strings, trims spaces and
    /// combines names separated by commas. The last case is a bare JSON number. All four must be
    /// refused with the list of names.
    /// </summary>
    [Theory]
    [InlineData("\"-1\"")]
    [InlineData("\" 1\"")]
    [InlineData("\"Calm, Wild\"")]
    [InlineData("7")]
    public void An_enum_value_of_content_is_one_of_its_names(string value)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Moody.json", "{ \"components\": [ { \"type\": \"Holder\", \"mode\": " + value + " } ] }");
        using var expected = TestLog.Expect("content error in Moody.json at $.components[0].mode: expected one of Calm, Wild");
        Assert.Null(Resources.Load<SceneObject>("Moody"));
    }

    [Fact]
    public void A_host_made_after_a_flood_of_errors_still_lists_its_own()
    {
        // A mutation run logs thousands of errors in one process; the hosts after it must still report theirs.
        using (TestLog.Expect("flood", Log.TallyLimit + 5))
        {
            // Goes five past the tally limit, inside a scope that expects just that many, so the
            // flood is accounted for before the host is made.
            for (int i = 0; i < Log.TallyLimit + 5; i++) Log.Error("flood " + i);
        }
        using var host = Hosts.Headless();
        using var expected = TestLog.Expect("after the flood");
        Log.Error("after the flood");
        // Exactly one entry: the host must neither inherit the flood nor lose its own error
        // because the tally is already full.
        Assert.Equal(["after the flood"], host.Errors);
    }
}
