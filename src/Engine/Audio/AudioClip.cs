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
        var w = Raylib.LoadWaveFromMemory(ext, bytes);
        if (w.Data == null || w.SampleCount == 0 || w.SampleRate == 0)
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
