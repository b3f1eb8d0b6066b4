/*
 * Feeds the sound loader WAV and Ogg files built byte by byte, most of them damaged in one
 * specific way. Wave, OggPage and VorbisHeader produce the bytes, the damaged table turns them
 * into named faults, and DamagedFiles pairs each name with the error text the loader must log.
 * Other tests check that extra chunks are skipped and that every sound in the content directory
 * loads.
 */
using System.Text;

namespace Pucker.Engine.Tests.Audio;

public class SoundFileTests
{
    /// <summary>
    /// Builds a 16-bit PCM WAV at 8000 Hz. Without an extra chunk the samples start at byte 44, so
    /// Wave(800) is 44 + 1600 = 1644 bytes; the byte counts in the expected messages follow from
    /// this layout.
    /// </summary>
    static byte[] Wave(int frames, int declaredFrames = -1, short channels = 1, byte[]? extraChunk = null, bool withData = true)
    {
        // Left at -1, the header tells the truth. Declaring 8000 frames while writing 800 makes it
        // promise 16000 bytes where 1600 follow.
        if (declaredFrames < 0) declaredFrames = frames;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk != null) w.Write(extraChunk);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(8000);
        w.Write(8000 * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        if (withData)
        {
            w.Write("data"u8);
            w.Write(declaredFrames * channels * 2);
            for (int i = 0; i < frames * channels; i++) w.Write((short)(i * 37));
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size is known only once all chunks are written, so the zero placeholder at byte
        // 4 is overwritten here; it excludes the 8 bytes of mark and size.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    // An Ogg page whose first packet is the given codec header.
    static byte[] OggPage(byte[] packet)
    {
        // 27 bytes of fixed header, a segment table with one entry, then the packet. That one
        // entry is a single byte holding the packet's length, so a packet must stay under 255
        // bytes; those used here have 30.
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        // Flags the first page of a stream.
        page[5] = 2;
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    static byte[] VorbisHeader(byte channels, int rate)
    {
        // The packet type and codec name fill bytes 0 to 6; the version at bytes 7 to 10 stays
        // zero, which puts the channel count at 11 and the rate at 12.
        var h = new byte[30];
        h[0] = 1;
        "vorbis"u8.CopyTo(h.AsSpan(1));
        h[11] = channels;
        BitConverter.TryWriteBytes(h.AsSpan(12), rate);
        return h;
    }

    /// <summary>
    /// Entries hold functions, so a file is built when its case runs. Cutting Wave(800) at 300
    /// leaves 300 - 44 = 256 data bytes, and cutting it at 30 leaves 10 of the 16 fmt bytes that
    /// start at byte 20.
    /// </summary>
    static readonly Dictionary<string, (string file, Func<byte[]> bytes)> damaged = new()
    {
        ["truncated"] = ("Sounds/X.wav", () => Wave(800)[..300]),
        ["cut inside the header"] = ("Sounds/X.wav", () => Wave(800)[..30]),
        ["wrong RIFF mark"] = ("Sounds/X.wav", () => [.. "RIFX"u8, .. Wave(800)[4..]]),
        ["wrong WAVE mark"] = ("Sounds/X.wav", () => [.. Wave(800)[..8], .. "AVI "u8, .. Wave(800)[12..]]),
        ["data longer than the file"] = ("Sounds/X.wav", () => Wave(800, declaredFrames: 8000)),
        ["no data chunk"] = ("Sounds/X.wav", () => Wave(0, withData: false)),
        ["no samples"] = ("Sounds/X.wav", () => Wave(0)),
        ["no channels"] = ("Sounds/X.wav", () => Wave(10, channels: 0)),
        ["text in a wav"] = ("Sounds/X.wav", () => Encoding.ASCII.GetBytes("RIFF....not really a wave file")),
        ["ogg wrong mark"] = ("Sounds/X.ogg", () => Encoding.ASCII.GetBytes("ID3 is not an ogg page")),
        ["ogg not vorbis"] = ("Sounds/X.ogg", () => OggPage([.. "OpusHead"u8, .. new byte[22]])),
        ["ogg without a sample rate"] = ("Sounds/X.ogg", () => OggPage(VorbisHeader(2, 0))),
    };

    /// <summary>
    /// The first column must match a key in the damaged table, or the test fails on lookup; a table
    /// entry without a row here is never run.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "data chunk of 1600 bytes runs past the end of the file (256 bytes left)" },
        { "cut inside the header", "chunk 'fmt ' of 16 bytes runs past the end of the file (10 bytes left)" },
        { "wrong RIFF mark", "not a RIFF/WAVE file" },
        { "wrong WAVE mark", "not a RIFF/WAVE file" },
        { "data longer than the file", "data chunk of 16000 bytes runs past the end of the file (1600 bytes left)" },
        { "no data chunk", "truncated: no data chunk" },
        { "no samples", "the data chunk holds no samples" },
        { "no channels", "fmt chunk gives 0 channels, 8000 Hz, 0-byte frames" },
        { "text in a wav", "not a RIFF/WAVE file" },
        { "ogg wrong mark", "not an Ogg file (no OggS mark)" },
        { "ogg not vorbis", "an Ogg stream, but not Vorbis" },
        { "ogg without a sample rate", "Vorbis header gives 2 channels at 0 Hz" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_sound_file_loads_as_none_with_one_error_naming_it(string name, string fault)
    {
        var (file, bytes) = damaged[name];
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        // Resources are asked for without extension, so Sounds/X.wav is loaded, and named in the
        // error, as Sounds/X.
        string path = Path.ChangeExtension(file, null);
        using var expected = log.Expect("cannot load sound " + path + ": " + fault);
        string full = Path.Combine(content.Root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes());
        Assert.Null(Resources.Load<AudioClip>(path));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Chunks_before_the_samples_are_skipped_with_their_padding()
    {
        // An odd-sized chunk is followed by one pad byte; reading it unpadded would miss the fmt chunk.
        byte[] list = [.. "LIST"u8, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 0];
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        // 4000 stereo frames at 8000 Hz last 0.5 s; counting samples instead of frames would give
        // 1 s.
        File.WriteAllBytes(Path.Combine(content.Root, "Stereo.wav"), Wave(4000, channels: 2, extraChunk: list));
        var clip = Resources.Load<AudioClip>("Stereo");
        Assert.NotNull(clip);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(0.5f, clip.Length, 4);
    }

    [Fact]
    public void Every_committed_sound_loads()
    {
        using var host = Hosts.Headless();
        var sounds = Directory.GetFiles(Path.Combine(Resources.ContentRoot, "Sounds")).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).ToList();
        // Keeps the loop from passing without checking anything when the directory is empty.
        Assert.NotEmpty(sounds);
        foreach (var f in sounds)
        {
            var clip = Resources.Load<AudioClip>("Sounds/" + Path.GetFileNameWithoutExtension(f));
            Assert.True(clip != null && clip.Length > 0, f);
        }
    }
}
