using System.Buffers.Binary;
using Raylib_cs;

namespace Pucker.Engine;

/// <summary>
/// A decoded sound from content/ (.wav or .ogg). The file's bytes are kept so the output can be
/// re-initialised and looping tracks streamed without reading the file again.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly byte[] data;
    readonly string fileType;
    Wave wave;
    Sound sound;
    int soundGeneration = -1;

    AudioClip(byte[] data, string fileType, Wave wave)
    {
        this.data = data;
        this.fileType = fileType;
        this.wave = wave;
        Channels = (int)wave.Channels;
        Frequency = (int)wave.SampleRate;
        Samples = (int)wave.SampleCount;
        Length = Frequency > 0 ? Samples / (float)Frequency : 0;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    internal byte[] Data => data;

    internal string FileType => fileType;

    /// <summary>A silent clip made in code (samples are frames per channel), for tools and tests.</summary>
    public static unsafe AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 2 || frequency <= 0) throw new ArgumentException("a clip needs samples, one or two channels and a frequency");
        // A 16-bit PCM file in memory, so the clip can be streamed and re-decoded like any loaded one.
        int dataBytes = lengthSamples * channels * 2;
        var bytes = new byte[44 + dataBytes];
        using (var w = new BinaryWriter(new MemoryStream(bytes)))
        {
            w.Write("RIFF"u8);
            w.Write(36 + dataBytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)channels);
            w.Write(frequency);
            w.Write(frequency * channels * 2);
            w.Write((short)(channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        return new AudioClip(bytes, ".wav", wave) { Name = name };
    }

    /// <summary>Decodes a file; none (with the reason) when it is not a sound raylib can read.</summary>
    public static unsafe AudioClip? FromFile(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        string ext = Path.GetExtension(path).ToLowerInvariant();
        // The decoder reads past a damaged header into whatever memory follows and plays noise, and
        // headless nothing ever plays the clip to show it: the header is checked here instead.
        error = ext switch
        {
            ".wav" => SoundFileCheck.Wave(bytes),
            ".ogg" => SoundFileCheck.Ogg(bytes),
            _ => null,
        };
        if (error != null) return null;
        var w = Raylib.LoadWaveFromMemory(ext, bytes);
        // A damaged compressed header can make the decoder report more frames than any 4-bit coding of these bytes holds.
        if (w.Data == null || w.SampleCount == 0 || w.SampleRate == 0 || w.Channels == 0 || w.SampleCount > (ulong)bytes.Length * 2)
        {
            if (w.Data != null) Raylib.UnloadWave(w);
            error = "not a readable " + ext + " sound";
            return null;
        }
        return new AudioClip(bytes, ext, w);
    }

    /// <summary>The shared raylib sound of this clip for the current audio output, made on first use.</summary>
    internal bool TryGetSound(out Sound s)
    {
        s = default;
        if (IsUnloaded || !AudioDevice.Available) return false;
        if (soundGeneration != AudioDevice.Generation)
        {
            sound = Raylib.LoadSoundFromWave(wave);
            soundGeneration = AudioDevice.Generation;
            AudioClipRegistry.Add(this);
        }
        s = sound;
        return Raylib.IsSoundValid(sound);
    }

    /// <summary>The output is about to close: sounds made for it go with it.</summary>
    internal void ForgetSound()
    {
        if (soundGeneration == AudioDevice.Generation && AudioDevice.Available && Raylib.IsSoundValid(sound)) Raylib.UnloadSound(sound);
        soundGeneration = -1;
        sound = default;
    }

    protected override unsafe void OnUnload()
    {
        AudioSource.StopAllUsing(this);
        ForgetSound();
        if (wave.Data != null) Raylib.UnloadWave(wave);
        wave = default;
    }
}

/// <summary>Structural checks of sound files, enough to reject damaged ones before they are decoded.</summary>
internal static class SoundFileCheck
{
    /// <summary>The fault of a RIFF/WAVE file, or none: the marks, a usable fmt chunk and a data chunk inside the file.</summary>
    public static string? Wave(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return "not a RIFF/WAVE file";
        }
        int format = -1, channels = 0, blockAlign = 0;
        long rate = 0;
        int pos = 12;
        while (true)
        {
            if (b.Length - pos < 8) return format < 0 ? "truncated: no fmt chunk" : "truncated: no data chunk";
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            long left = b.Length - pos - 8;
            if (id.SequenceEqual("data"u8))
            {
                if (format < 0) return "no fmt chunk before the data chunk";
                if (size > left) return "data chunk of " + size + " bytes runs past the end of the file (" + left + " bytes left)";
                if (size == 0) return "the data chunk holds no samples";
                if ((format is 1 or 3 or 6 or 7 or 0xFFFE) && size % blockAlign != 0)
                {
                    return "data chunk of " + size + " bytes is not a whole number of " + blockAlign + "-byte frames";
                }
                return null;
            }
            if (size > left) return "chunk '" + Printable(id) + "' of " + size + " bytes runs past the end of the file (" + left + " bytes left)";
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "fmt chunk of " + size + " bytes is too short";
                var f = b.Slice(pos + 8, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format is not (1 or 2 or 3 or 6 or 7 or 0x11 or 0xFFFE)) return "unsupported sample format " + format;
                if (channels == 0 || rate == 0 || blockAlign == 0) return "fmt chunk gives " + channels + " channels, " + rate + " Hz, " + blockAlign + "-byte frames";
                if ((format is 1 or 3 or 6 or 7) && (bits == 0 || blockAlign != channels * ((bits + 7) / 8)))
                {
                    return "fmt chunk gives " + bits + "-bit samples in " + blockAlign + "-byte frames of " + channels + " channels";
                }
                // ADPCM blocks are described by the extension (samples per block), which the decoder relies on.
                if (format is 2 or 0x11 && (size < 20 || bits != 4)) return "ADPCM fmt chunk of " + size + " bytes with " + bits + "-bit samples is incomplete";
            }
            // Chunks are padded to an even length.
            pos += 8 + (int)size + (int)(size & 1);
        }
    }

    /// <summary>The fault of an Ogg file, or none: the page mark and a Vorbis identification header (the only codec decoded).</summary>
    public static string? Ogg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || !b[..4].SequenceEqual("OggS"u8)) return "not an Ogg file (no OggS mark)";
        if (b.Length < 27) return "truncated: the first Ogg page is incomplete";
        int segments = b[26];
        int packet = 27 + segments;
        if (b.Length < packet + 30) return "truncated: the first Ogg page is incomplete";
        var head = b.Slice(packet, 30);
        if (head[0] != 1 || !head.Slice(1, 6).SequenceEqual("vorbis"u8)) return "an Ogg stream, but not Vorbis";
        int channels = head[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
        if (channels == 0 || rate == 0) return "Vorbis header gives " + channels + " channels at " + rate + " Hz";
        return null;
    }

    static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 0x20 and < 0x7f ? (char)id[i] : '?';
        return new string(c);
    }
}
