/*
 * Chooses channels, delays and fades for music and effects, and leaves the playing itself to
 * Channel and the loading to ClipManager. ManualStart creates all of these and publishes the
 * instance; before it and after Dispose, play and stop requests return without effect. Music
 * requests meet in PlayBgmInternal, which swaps the two music channels each time, while PlaySe
 * picks a channel from the effect pool. ManualUpdate moves the fades on and releases reserved
 * music, so nothing progresses unless the owner calls it. Volumes are decibels and are added
 * together: master, group, then the sound's own.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual;

/// <summary>
/// Background music on two alternating channels and sound effects on a pool of channels, with levels in
/// decibels. Inert until its owner calls <see cref="ManualStart"/>; its owner ticks it every frame.
/// </summary>
public sealed partial class SoundManager : Behaviour
{
    /// <summary>
    /// Marker rather than a duration: PlayBgmInternal takes it to mean that the new track waits for
    /// the current one to end.
    /// </summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;
    /// <summary>
    /// Negative, so the index checks in SetSePitch, SetSeVolume and StopSe reject it, and callers
    /// can pass on the result of PlaySe untested.
    /// </summary>
    public const int NoChannel = -2147483647;

    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;
    public string? assetRootPath;
    public float silenceDb = -80;
    public int clipCacheSize = 32;

    Channel[]? seChannels;
    Channel[]? bgmChannels;
    /// <summary>
    /// Either 0 or 1: the channel the next music request will use. The other one, 1 minus this,
    /// holds the latest request and counts as current.
    /// </summary>
    int nextBgmChannelIndex;
    ClipManager? clipManager;
    bool bgmReserved;
    float masterVolumeFadeStart;
    /// <summary>
    /// Above zero means a fade is in force. It stays so after the target is reached, and
    /// ManualUpdate goes on writing the target.
    /// </summary>
    float masterVolumeFadeDuration;
    float masterVolumeFadeTarget;
    float masterVolumeFadeTimer;

    // Each host has its own; see HostLocal.
    sealed class State
    {
        internal SoundManager? instance;
    }

    static readonly HostLocal<State> state = new(static () => new State());

    public static SoundManager? Instance { get => state.Value.instance; private set => state.Value.instance = value; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            // Cancels a fade in force, which would otherwise overwrite the new value on the next
            // tick.
            masterVolumeFadeDuration = 0;
        }
    }

    public float BgmVolume
    {
        get => bgmVolume;
        set => bgmVolume = value;
    }

    public float SeVolume
    {
        get => seVolume;
        set => seVolume = value;
    }

    public float SilenceThresholdDb => silenceDb;

    public IReadOnlyList<Channel> SeChannels => seChannels ?? [];

    public IReadOnlyList<Channel> BgmChannels => bgmChannels ?? [];

    public ClipManager? Clips => clipManager;

    public int NextBgmChannelIndex => nextBgmChannelIndex;

    public bool BgmReserved => bgmReserved;

    /// <summary>
    /// Looks at both channels, so a track that is still fading out counts too, unlike in BgmLooping
    /// and BgmName, which look at the current channel.
    /// </summary>
    public bool BgmPlaying => bgmChannels != null && (bgmChannels[0].Playing || bgmChannels[1].Playing);

    public bool BgmLooping
    {
        get
        {
            var c = CurrentBgm;
            return c != null && c.Playing && c.Looping;
        }
    }

    public string? BgmName => CurrentBgm?.ClipName;

    Channel? CurrentBgm => bgmChannels?[1 - nextBgmChannelIndex];

    /// <summary>
    /// Converts a linear factor: 1 gives 0 dB and 0.5 about -6 dB. Zero and below have no logarithm
    /// and give the lowest finite float instead.
    /// </summary>
    public static float ToDecibel(float value) => value > 0 ? 20f * MathF.Log10(value) : -3.4028235e38f;

    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    public void ManualStart()
    {
        bgmChannels = [CreateChannel("BgmChannel0"), CreateChannel("BgmChannel1")];
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (int i = 0; i < seChannels.Length; i++) seChannels[i] = CreateChannel("SeChannel" + i);
        clipManager = new ClipManager(assetRootPath, clipCacheSize);
        Instance = this;
    }

    Channel CreateChannel(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        return new Channel(o.AddComponent<AudioSource>());
    }

    /// <summary>
    /// Levels add up in decibels: -10 master, -20 group and -60 own make -90, which is below a
    /// threshold of -80. A sum exactly at the threshold counts as silent.
    /// </summary>
    bool Audible(float groupVolume, float volume) => masterVolume + groupVolume + volume > silenceDb;

    public void ManualUpdate(float deltaTime)
    {
        if (clipManager == null || seChannels == null || bgmChannels == null) return;
        clipManager.ManualUpdate(deltaTime);
        if (masterVolumeFadeDuration > 0)
        {
            masterVolumeFadeTimer += deltaTime;
            float t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            // Interpolates linearly in decibels: from 0 to -80 over 2 s, the level after 0.5 s is
            // -20. It runs before the channels are updated so that they get this tick's level.
            masterVolume = masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * t;
        }
        for (int i = 0; i < seChannels.Length; i++) seChannels[i].ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb);
        for (int i = 0; i < bgmChannels.Length; i++) bgmChannels[i].ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb);
        // After a reservation the "next" index points at the track still playing and the other
        // channel holds the waiting one. Checking after the channel updates lets the waiting track
        // go in the same tick in which the old one is found to have ended.
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].EndPause();
            bgmReserved = false;
        }
    }

    public void FadeMasterVolume(float targetVolume, float duration)
    {
        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeDuration = duration;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeTimer = 0;
    }

    public void ResetAudioDevice() => AudioDevice.Reinitialize();

    // ----- music -----

    public void PlayBgm(string name, float volume = 0, bool loop = true, float fadeOutDuration = 0.5f, float fadeInDuration = 0, float overlapDuration = 0, bool ignoreSame = true)
    {
        // A request too quiet to hear is dropped whole, so the current music plays on.
        if (!Audible(bgmVolume, volume)) return;
        PlayBgmInternal(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);
    }

    public void ReserveBgm(string name, float volume = 0, bool loop = true, float fadeInDuration = 0, bool ignoreSame = true)
    {
        if (!Audible(bgmVolume, volume)) return;
        PlayBgmInternal(name, volume, loop, 0, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);
    }

    public void StopBgm(float fadeDuration = 0.5f) => PlayBgmInternal(null, 0, false, fadeDuration, 0, 0, false);

    void PlayBgmInternal(string? clipName, float volume, bool loop, float fadeOutDuration, float fadeInDuration, float overlapDuration, bool ignoreSame)
    {
        if (bgmChannels == null || clipManager == null) return;
        // Compares with the latest request, so asking again for the current track doesn't restart
        // it. Stops pass false, as their null name could otherwise match a channel without a clip
        // and be ignored.
        if (ignoreSame && clipName == BgmName) return;
        if (float.IsNegativeInfinity(overlapDuration))
        {
            // The current track gets no fade; the new one is requested at once with the reserved
            // flag and waits for ManualUpdate to release it.
            bgmReserved = true;
            fadeOutDuration = 0;
            overlapDuration = 0;
        }
        else
        {
            bgmReserved = false;
            var current = bgmChannels[1 - nextBgmChannelIndex];
            if (current.Busy)
            {
                // Speed in decibels per second, negative for a fade-out: from 0 to -80 in 0.5 s is
                // -160. A duration of 0 doesn't throw in float arithmetic; for a base volume above
                // the threshold it gives negative infinity.
                current.fadeSpeed = (silenceDb - current.BaseVolume) / fadeOutDuration;
            }
            else
            {
                // With nothing to fade out, the new track needn't wait. A negative overlap is kept
                // and acts as a pause before the start: -1 gives a delay of 0 - (-1) = 1 s.
                fadeOutDuration = 0;
                if (overlapDuration > 0) overlapDuration = 0;
            }
        }
        if (!string.IsNullOrEmpty(clipName))
        {
            var clip = clipManager.Load(clipName, false);
            // The delay is fade-out minus overlap: a fade of 2 s with 0.5 s of overlap starts the
            // new track after 1.5 s.
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1, fadeOutDuration - overlapDuration, fadeInDuration, bgmReserved, silenceDb);
        }
        // Swaps even when no clip was requested, so after a stop the fading channel is the next to
        // be used.
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }

    // ----- effects -----

    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0, bool useNativeAudio = false)
    {
        if (seChannels == null || clipManager == null || string.IsNullOrEmpty(name)) return NoChannel;
        if (!Audible(seVolume, volume)) return NoChannel;
        int free = NoChannel, oldest = NoChannel, matched = NoChannel;
        var earliest = DateTime.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var c = seChannels[i];
            if (c.Busy)
            {
                // A busy channel with the same clip is cut and reused even if another is free, so
                // rapid repeats don't pile up. Pass stopSame as false to let them overlap.
                if (stopSame && c.ClipName != null && string.Equals(name, c.ClipName, StringComparison.Ordinal))
                {
                    c.StopImmediately();
                    matched = i;
                    break;
                }
                // Despite the variable's name, this finds the channel expected to finish first.
                // The strict comparison favours the lower index on a tie and passes over an
                // estimate of DateTime.MaxValue.
                if (c.EstimatedEndTime < earliest)
                {
                    oldest = i;
                    earliest = c.EstimatedEndTime;
                }
            }
            else if (free == NoChannel)
            {
                free = i;
            }
        }
        // Preference goes to the same clip, then the first free channel, then the one ending
        // soonest. With no candidate, as in an empty pool, nothing plays.
        int chosen = matched != NoChannel ? matched : free != NoChannel ? free : oldest;
        if (chosen != NoChannel)
        {
            var clip = clipManager.Load(name, useNativeAudio);
            seChannels[chosen].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0, false, silenceDb, useNativeAudio);
        }
        // The index names a channel, not a sound: once a later call reuses the channel, the same
        // index controls the new effect.
        return chosen;
    }

    public void SetSePitch(int channelIndex, float pitch)
    {
        if (seChannels != null && channelIndex >= 0 && channelIndex < seChannels.Length) seChannels[channelIndex].SetPitch(pitch);
    }

    public void SetSeVolume(int channelIndex, float volume)
    {
        if (seChannels != null && channelIndex >= 0 && channelIndex < seChannels.Length) seChannels[channelIndex].SetVolume(volume);
    }

    public void StopSe(int channelIndex, float fadeDuration = 0)
    {
        if (seChannels == null || channelIndex < 0 || channelIndex >= seChannels.Length) return;
        seChannels[channelIndex].Stop(fadeDuration, silenceDb);
    }

    public void StopSe(string name, float fadeDuration = 0)
    {
        if (seChannels == null) return;
        foreach (var c in seChannels)
        {
            if (c.ClipName == name) c.Stop(fadeDuration, silenceDb);
        }
    }

    public void StopAllLoopSe()
    {
        if (seChannels == null) return;
        foreach (var c in seChannels)
        {
            if (c.Looping) c.StopImmediately();
        }
    }

    public void StopAllSe()
    {
        if (seChannels == null) return;
        foreach (var c in seChannels) c.StopImmediately();
    }

    public void StopAll(bool immediately = false)
    {
        // The flag affects music alone, choosing between no fade and half a second; effects are
        // cut at once either way.
        PlayBgmInternal(null, 0, false, immediately ? 0 : 0.5f, 0, 0, false);
        StopAllSe();
    }

    // ----- clips -----

    public bool IsClipLoading(string name) => clipManager?.IsLoading(name) ?? false;

    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            if (IsClipLoading(n)) return true;
        }
        return false;
    }

    public void Preload(IEnumerable<string> names, bool useNativeAudio)
    {
        foreach (var n in names) Preload(n, useNativeAudio);
    }

    public void Preload(string name, bool useNativeAudio) => clipManager?.Load(name, useNativeAudio);

    public void UnloadUnused() => clipManager?.UnloadUnused();

    /// <summary>
    /// Clearing the fields makes a second call harmless, which matters because OnDestroy calls this
    /// again after an explicit Dispose. Channels go before the clip manager whose clips they were
    /// given.
    /// </summary>
    public void Dispose()
    {
        if (bgmChannels != null)
        {
            bgmChannels[0].Dispose();
            bgmChannels[1].Dispose();
            bgmChannels = null;
        }
        if (seChannels != null)
        {
            foreach (var c in seChannels) c.Dispose();
            seChannels = null;
        }
        if (clipManager != null)
        {
            clipManager.Dispose();
            clipManager = null;
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        // Leaves the entry alone if another manager has registered itself since.
        if (Instance == this) Instance = null;
    }
}

/// <summary>Plays one randomly varied effect from a list, when activated or when asked.</summary>
public sealed class SoundPlayer : Behaviour
{
    public string[] clipNames = [];
    public float volumeMin;
    public float volumeMax;
    public float pitchMin = 1;
    public float pitchMax = 1;
    public float delayMin;
    public float delayMax;
    public bool manual;

    protected override void OnEnable()
    {
        if (!manual) Play();
    }

    /// <summary>
    /// Draws clip, volume in decibels, pitch and delay independently. Does nothing until a manager
    /// has run ManualStart, so a player enabled earlier stays silent. It lets PlaySe cut a running
    /// copy of the same clip.
    /// </summary>
    public void Play()
    {
        var m = SoundManager.Instance;
        if (m == null || clipNames == null || clipNames.Length == 0) return;
        int index = Rng.Range(0, clipNames.Length);
        float volume = Rng.Range(volumeMin, volumeMax);
        float pitch = Rng.Range(pitchMin, pitchMax);
        float delay = Rng.Range(delayMin, delayMax);
        m.PlaySe(clipNames[index], volume, false, true, pitch, delay, false);
    }
}
