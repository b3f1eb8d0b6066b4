/*
 * Plays clips for scene objects, keeping a playing flag and a position that go on working when no
 * audio output is open. Play puts the source in the host's live list and StartDevice picks a
 * raylib object: a stream when looping, an alias of the clip's shared sound otherwise. Advance
 * then runs once a frame over that list, reading the position back from a stream or adding scaled
 * frame time. Raylib handles hold only for the output generation they were made in, so device code
 * compares generations before touching them. AudioDevice and AudioClip call the static methods
 * when the output closes or a clip unloads.
 */
using Raylib_cs;

namespace Pucker.Engine;

/// <summary>
/// Plays one clip. Its state (playing, position) is kept by the clock, so it behaves the same with or
/// without a sound card; with one, one-shots play as sound aliases and loops as seamless streams.
/// </summary>
public sealed class AudioSource : Component
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        /// <summary>
        /// Play adds a source once and Stop leaves it here, so a stopped source that still holds
        /// device objects can be found when the output closes.
        /// </summary>
        internal readonly List<AudioSource> live = new();
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static List<AudioSource> live => S.live;

    public AudioClip? clip;
    public bool loop;
    public float pitch = 1f;
    public float volume = 1f;
    public bool playOnAwake;

    bool playing;
    double position;
    /// <summary>
    /// Set by the Time setter and used up by the next Play; without it Play starts from 0. Stop
    /// clears it too.
    /// </summary>
    bool seekPending;
    Sound alias;
    bool hasAlias;
    Music music;
    bool hasMusic;
    /// <summary>
    /// True while the stream, not the clock, supplies the position.
    /// </summary>
    bool asMusic;
    AudioClip? deviceClip;
    /// <summary>
    /// -1 matches no output, since generations start at 0 and only grow.
    /// </summary>
    int deviceGeneration = -1;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            // Stop also resets the position, so set the clip before Time. The old clip's device
            // objects stay until StartDevice sees that deviceClip differs.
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
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 8f) : 1f;
            ApplyLevels();
        }
    }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyLevels();
        }
    }

    public bool IsPlaying => playing;

    /// <summary>Playback position in seconds. Setting it while stopped makes the next Play start there.</summary>
    public float Time
    {
        get => (float)position;
        set
        {
            double len = clip?.Length ?? 0;
            // On a 2 second clip, setting 3 gives 2; without a clip, or with an empty one, the
            // result is 0.
            position = len > 0 ? Math.Clamp(value, 0, len) : 0;
            seekPending = true;
            if (playing && asMusic && AudioDevice.Available) Raylib.SeekMusicStream(music, (float)position);
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseDevice();
        live.Remove(this);
    }

    public void Play()
    {
        if (clip == null || clip.IsUnloaded) return;
        if (!seekPending) position = 0;
        seekPending = false;
        playing = true;
        if (!live.Contains(this)) live.Add(this);
        StartDevice();
    }

    public void Stop()
    {
        if (playing) StopDevice();
        playing = false;
        position = 0;
        seekPending = false;
    }

    void StartDevice()
    {
        asMusic = false;
        if (!AudioDevice.Available || clip == null) return;
        // Handles from an older output are dropped without unloading. This must come before
        // ReleaseDevice and before the new generation is stored, or stale handles would pass for
        // current ones.
        if (deviceGeneration != AudioDevice.Generation) ForgetDevice();
        // Device objects belong to one clip.
        if (deviceClip != clip) ReleaseDevice();
        deviceGeneration = AudioDevice.Generation;
        deviceClip = clip;
        // The choice is made only here, so changing loop during playback does not swap stream and
        // alias until the next Play.
        if (loop)
        {
            if (hasAlias)
            {
                Raylib.StopSound(alias);
            }
            if (!hasMusic)
            {
                music = Raylib.LoadMusicStreamFromMemory(clip.FileType, clip.Data);
                hasMusic = Raylib.IsMusicValid(music);
                if (hasMusic) music.Looping = true;
            }
            if (!hasMusic) return;
            asMusic = true;
            ApplyLevels();
            Raylib.PlayMusicStream(music);
            if (position > 0) Raylib.SeekMusicStream(music, (float)position);
        }
        else
        {
            if (hasMusic) Raylib.StopMusicStream(music);
            if (!hasAlias && clip.TryGetSound(out var s))
            {
                // An alias shares the clip's samples but has its own volume and pitch, so several
                // sources can play one clip at once.
                alias = Raylib.LoadSoundAlias(s);
                hasAlias = Raylib.IsSoundValid(alias);
            }
            if (!hasAlias) return;
            ApplyLevels();
            Raylib.PlaySound(alias);
        }
    }

    void StopDevice()
    {
        if (!AudioDevice.Available || deviceGeneration != AudioDevice.Generation) return;
        if (hasAlias) Raylib.StopSound(alias);
        if (hasMusic) Raylib.StopMusicStream(music);
    }

    void ApplyLevels()
    {
        if (!AudioDevice.Available || deviceGeneration != AudioDevice.Generation) return;
        if (hasAlias)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
        }
        if (hasMusic)
        {
            Raylib.SetMusicVolume(music, volume);
            Raylib.SetMusicPitch(music, pitch);
        }
    }

    /// <summary>Frees this source's own device objects (the output stays open).</summary>
    void ReleaseDevice()
    {
        if (AudioDevice.Available && deviceGeneration == AudioDevice.Generation)
        {
            if (hasAlias) Raylib.UnloadSoundAlias(alias);
            if (hasMusic) Raylib.UnloadMusicStream(music);
        }
        ForgetDevice();
    }

    void ForgetDevice()
    {
        hasAlias = false;
        hasMusic = false;
        asMusic = false;
        deviceClip = null;
        alias = default;
        music = default;
        deviceGeneration = -1;
    }

    /// <summary>One frame of playback: positions move by the clock; one-shots end after their length.</summary>
    internal static void Advance(float dt)
    {
        // Runs backwards so that RemoveAt does not skip an entry.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var s = live[i];
            if (s.IsDestroyed)
            {
                live.RemoveAt(i);
                continue;
            }
            if (!s.playing || s.clip == null) continue;
            double len = s.clip.Length;
            if (s.asMusic && s.hasMusic && AudioDevice.Available && s.deviceGeneration == AudioDevice.Generation)
            {
                // A stream must be refilled regularly or it runs dry. It loops by itself, so the
                // end check below is skipped.
                Raylib.UpdateMusicStream(s.music);
                s.position = Raylib.GetMusicTimePlayed(s.music);
                continue;
            }
            // Pitch scales time: at pitch 2 a 1 second one-shot ends after half a second.
            s.position += dt * s.pitch;
            if (s.position < len) continue;
            if (s.loop && len > 0)
            {
                // Keeps the overshoot: with a 2 second clip, 2.05 becomes 0.05.
                s.position %= len;
            }
            else
            {
                s.playing = false;
                s.position = 0;
            }
        }
    }

    internal static void StopAllUsing(AudioClip clip)
    {
        foreach (var s in live)
        {
            if (s.clip == clip) s.Stop();
        }
    }

    /// <summary>The output is being re-initialised: every source stops where it was (its position is kept for a resume).</summary>
    internal static void StopEverything()
    {
        foreach (var s in live)
        {
            if (!s.playing) continue;
            s.StopDevice();
            s.playing = false;
        }
    }

    internal static void ReleaseDeviceObjects()
    {
        // Close calls this while the output is still open and its generation current; otherwise
        // ReleaseDevice would forget the handles without unloading them.
        foreach (var s in live) s.ReleaseDevice();
    }

    internal static void ResetAll() => live.Clear();
}
