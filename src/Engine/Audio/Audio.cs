/*
 * Plays decoded clips through raylib while keeping playback time on its own clock, so positions
 * move with or without an output device. A clip owns its wave and, once a device is ready, one
 * device sound; a source plays an alias of that sound, or a cropped copy of its own when it starts
 * partway in. Play, UnPause and seeking go through StartDevice, while AdvanceAll moves the listed
 * sources and sends changed levels. Release runs in a fixed order: aliases, then the clip sounds
 * they share, then the device.
 */
using Raylib_cs;
using RSound = Raylib_cs.Sound;
using RWave = Raylib_cs.Wave;

namespace Pucker.Engine;

/// <summary>Decoded audio (WAV or OGG) from content; loaded through <see cref="Resources"/>, also asynchronously.</summary>
public sealed class AudioClip : Asset
{
    internal RWave wave;
    internal RSound sound;
    internal bool hasSound;
    /// <summary>
    /// Clips that hold a device sound: EnsureSound adds to it and DropSound removes, so
    /// DropAllSounds can find them before the device closes.
    /// </summary>
    static readonly List<AudioClip> withSound = new();

    /// <summary>
    /// Length is frames over rate, so 22050 frames at 44100 Hz give 0.5 seconds; a zero rate gives
    /// 0 instead of a division by zero.
    /// </summary>
    AudioClip(RWave wave)
    {
        this.wave = wave;
        Frequency = (int)wave.SampleRate;
        Channels = (int)wave.Channels;
        Samples = (int)wave.SampleCount;
        Length = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0f;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames.</summary>
    public int Samples { get; }

    /// <summary>The data is decoded at load, so a loaded clip is always ready.</summary>
    public bool IsLoaded => !IsUnloaded;

    /// <summary>A silent clip of a given length made in code (samples are frames per channel).</summary>
    public static unsafe AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0 || channels is < 1 or > 2 || frequency <= 0) throw new ArgumentException("a clip needs samples, one or two channels and a frequency");
        // A 16-bit sample takes 2 bytes, so 44100 stereo frames need 44100 * 2 * 2 = 176400 bytes.
        var w = new RWave
        {
            SampleCount = (uint)lengthSamples,
            SampleRate = (uint)frequency,
            SampleSize = 16,
            Channels = (uint)channels,
            // UnloadWave frees this with free(), which NativeMemory pairs with.
            Data = System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(lengthSamples * channels * 2)),
        };
        return new AudioClip(w) { Name = name };
    }

    internal static AudioClip? Load(string file)
    {
        var w = Raylib.LoadWave(file);
        if (!Raylib.IsWaveValid(w))
        {
            Log.Error("cannot decode audio " + file);
            return null;
        }
        return new AudioClip(w);
    }

    /// <summary>The device copy, made when a device exists.</summary>
    internal bool EnsureSound()
    {
        if (hasSound || IsUnloaded || !AudioSettings.DeviceReady) return hasSound;
        sound = Raylib.LoadSoundFromWave(wave);
        // A failed upload leaves the flag false, so the next StartDevice tries again.
        hasSound = Raylib.IsSoundValid(sound);
        if (hasSound) withSound.Add(this);
        return hasSound;
    }

    internal void DropSound()
    {
        if (!hasSound) return;
        hasSound = false;
        withSound.Remove(this);
        if (AudioSettings.DeviceReady) Raylib.UnloadSound(sound);
        sound = default;
    }

    /// <summary>Before the device closes: device copies become invalid.</summary>
    internal static void DropAllSounds()
    {
        // Runs backwards because DropSound removes the clip from this list.
        for (int i = withSound.Count - 1; i >= 0; i--) withSound[i].DropSound();
    }

    protected override void OnUnload()
    {
        // Sources using this clip let go of their aliases first, since an alias plays the sample
        // data of the sound that DropSound frees.
        AudioSource.StopAllUsing(this);
        DropSound();
        Raylib.UnloadWave(wave);
        wave = default;
    }
}

/// <summary>The global listener: master volume and pause.</summary>
public static class AudioListener
{
    public static float Volume { get; set; } = 1f;

    public static bool Pause { get; set; }
}

/// <summary>
/// The audio output. With no sound card (or headless, or --mute) everything keeps working silently and sources
/// keep their playback position by the clock.
/// </summary>
public static class AudioSettings
{
    static bool deviceReady;
    static bool wanted;
    static bool noticeLogged;

    public static bool DeviceReady => deviceReady;

    /// <summary>Raised after <see cref="Reset"/>.</summary>
    public static event Action<bool>? OnAudioConfigurationChanged;

    /// <summary>Opens the device (window platform, not muted).</summary>
    internal static void Open()
    {
        wanted = true;
        // A repeated call does nothing once the device is open; after a failed attempt it tries
        // again, but the notice is logged only once.
        if (deviceReady) return;
        Raylib.InitAudioDevice();
        deviceReady = Raylib.IsAudioDeviceReady();
        if (!deviceReady && !noticeLogged)
        {
            noticeLogged = true;
            Log.Info("no audio device: sound is silent; playback keeps time by the clock");
        }
    }

    /// <summary>Re-applies the output configuration: every source stops.</summary>
    public static void Reset()
    {
        AudioSource.StopAll();
        try
        {
            // A handler that throws ends the invocation, so handlers subscribed after it are not
            // called; the exception is logged and Reset returns normally.
            OnAudioConfigurationChanged?.Invoke(true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Close()
    {
        // Both releases must run while deviceReady is still true, because ReleaseDevice and
        // DropSound skip their raylib calls once it is false.
        AudioSource.ReleaseAllDeviceSounds();
        AudioClip.DropAllSounds();
        if (deviceReady) Raylib.CloseAudioDevice();
        deviceReady = false;
        wanted = false;
    }

    internal static void ResetState()
    {
        OnAudioConfigurationChanged = null;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
        _ = wanted;
    }
}

/// <summary>Plays a clip: loop, pitch, volume, play, stop, pause, a playing flag and a position to read and write.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// The sources AdvanceAll ticks. Awake, OnEnable and Play check before adding, since a second
    /// entry would move the clock twice per tick; OnDestroy removes.
    /// </summary>
    internal static readonly List<AudioSource> all = new();

    public AudioClip? clip;
    public bool loop;
    public float pitch = 1f;
    public float volume = 1f;
    public bool mute;
    public bool playOnAwake;

    /// <summary>
    /// Stays true while paused, so paused implies playing and UnPause can resume without checking
    /// it.
    /// </summary>
    bool playing;
    bool paused;
    /// <summary>
    /// Seconds into the clip, moved by Advance and never read back from the device.
    /// </summary>
    float position;
    RSound alias;
    bool hasAlias;
    RSound seekSound;
    bool hasSeek;
    AudioClip? aliasOf;
    float sentVolume = -1;
    float sentPitch = -1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            // Stops while the old clip is still set, which also returns the position to 0 for the
            // new one.
            Stop();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    public float Pitch
    {
        get => pitch;
        set => pitch = value;
    }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool IsPlaying => playing && !paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => position;
        set
        {
            float len = clip?.Length ?? 0f;
            // With a 3 second clip, 5 becomes 3; without a clip the result is 0. The device cannot
            // follow a moved position, so a sounding source is restarted there.
            position = Math.Clamp(value, 0f, Math.Max(0f, len));
            if (playing && !paused) StartDevice();
        }
    }

    public int TimeSamples
    {
        get => clip == null ? 0 : (int)(position * clip.Frequency);
        set => Time = clip == null ? 0 : value / (float)clip.Frequency;
    }

    public void Play()
    {
        if (clip == null || clip.IsUnloaded) return;
        if (!all.Contains(this)) all.Add(this);
        if (!playing) position = Math.Min(position, clip.Length);
        // A position at the end would finish on the next tick, so it starts over; an earlier one,
        // set through Time or kept by Pause, is resumed.
        if (position >= clip.Length) position = 0;
        playing = true;
        paused = false;
        StartDevice();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        StopDevice();
    }

    public void Pause()
    {
        if (!playing) return;
        paused = true;
        StopDevice();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        StartDevice();
    }

    protected internal override void Awake()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseDevice();
        all.Remove(this);
    }

    /// <summary>Advances the clock of a playing source by real seconds.</summary>
    internal void Advance(float dt)
    {
        if (!playing || paused || clip == null) return;
        if (clip.IsUnloaded)
        {
            Stop();
            return;
        }
        float len = clip.Length;
        position += dt * Math.Abs(pitch);
        if (position >= len)
        {
            if (loop && len > 0)
            {
                // Keeps the overshoot so loops stay in time: in a 2 second clip, 1.9 plus 0.2
                // gives 2.1 and wraps to 0.1, where the device restarts.
                position %= len;
                StartDevice();
            }
            else
            {
                playing = false;
                position = 0;
                StopDevice();
                return;
            }
        }
        SyncLevels();
    }

    void SyncLevels()
    {
        if (!hasAlias && !hasSeek) return;
        // Listener pause acts as zero volume here; Advance does not check it, so positions keep
        // moving.
        float v = mute || AudioListener.Pause ? 0f : volume * AudioListener.Volume;
        // The alias stays loaded but stopped while a seek copy plays, so the copy takes
        // precedence.
        var s = hasSeek ? seekSound : alias;
        if (v != sentVolume)
        {
            Raylib.SetSoundVolume(s, v);
            sentVolume = v;
        }
        if (pitch != sentPitch)
        {
            // Pitch is sent as a magnitude of at least 0.01: -0.5 goes out as 0.5, and 0 as 0.01.
            Raylib.SetSoundPitch(s, Math.Max(0.01f, Math.Abs(pitch)));
            sentPitch = pitch;
        }
    }

    void StartDevice()
    {
        // Frees any earlier seek copy before seekSound is overwritten below.
        StopDevice();
        if (clip == null || !AudioSettings.DeviceReady || !clip.EnsureSound()) return;
        // The alias is kept across starts and remade when the clip differs, which also catches an
        // assignment to the public field that bypasses the property.
        if (!hasAlias || aliasOf != clip)
        {
            ReleaseDevice();
            alias = Raylib.LoadSoundAlias(clip.sound);
            hasAlias = true;
            aliasOf = clip;
        }
        // Forgets the levels sent to the previous sound, so SyncLevels compares against -1 before
        // this one plays.
        sentVolume = sentPitch = -1;
        if (position > 0.001f && clip.Samples > 0)
        {
            // Sounds cannot seek: play a copy that starts at the position.
            var w = Raylib.WaveCopy(clip.wave);
            // At 44100 Hz, 1.5 seconds is frame 66150. The cap at the last frame leaves something
            // to play when the position equals the length.
            int from = (int)Math.Min(clip.Samples - 1, position * clip.Frequency);
            Raylib.WaveCrop(ref w, from, clip.Samples);
            seekSound = Raylib.LoadSoundFromWave(w);
            Raylib.UnloadWave(w);
            hasSeek = true;
            SyncLevels();
            Raylib.PlaySound(seekSound);
        }
        else
        {
            SyncLevels();
            Raylib.PlaySound(alias);
        }
    }

    void StopDevice()
    {
        if (!AudioSettings.DeviceReady) return;
        // The alias is only stopped, ready for the next start; the seek copy fits one position, so
        // it is unloaded.
        if (hasAlias) Raylib.StopSound(alias);
        if (hasSeek)
        {
            Raylib.StopSound(seekSound);
            Raylib.UnloadSound(seekSound);
            hasSeek = false;
        }
    }

    void ReleaseDevice()
    {
        StopDevice();
        if (hasAlias && AudioSettings.DeviceReady) Raylib.UnloadSoundAlias(alias);
        hasAlias = false;
        aliasOf = null;
    }

    internal static void AdvanceAll(float dt)
    {
        for (int i = 0; i < all.Count; i++) all[i].Advance(dt);
    }

    internal static void StopAll()
    {
        for (int i = 0; i < all.Count; i++) all[i].Stop();
    }

    internal static void StopAllUsing(AudioClip c)
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].clip == c)
            {
                all[i].Stop();
                all[i].ReleaseDevice();
            }
        }
    }

    internal static void ReleaseAllDeviceSounds()
    {
        for (int i = 0; i < all.Count; i++) all[i].ReleaseDevice();
    }

    internal static void ResetAll()
    {
        // Must come before the clear, because device sounds are released by walking this list.
        ReleaseAllDeviceSounds();
        all.Clear();
    }
}
