using System.Runtime.CompilerServices;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Raylib_cs;

namespace Pucker.Engine;

/// <summary>
/// The audio output. Without a sound card (or headless, or muted) it stays closed and every source keeps
/// its time by the clock, so one-shots still end after their length and loops keep going.
/// </summary>
public static class AudioDevice
{
    static bool wanted;

    // A machine without a sound card stays without one: the output is tried once per process, so the re-initialisations
    // around adverts and levels neither retry it nor log the failure again.
    static bool failed;

    /// <summary>Sound really reaches a sound card.</summary>
    public static bool Available { get; private set; }

    /// <summary>Grows with every re-initialisation; sounds made for an older output are stale.</summary>
    internal static int Generation { get; private set; }

    public static int Reinitializations { get; private set; }

    /// <summary>Raised after the output was re-initialised (every source has stopped).</summary>
    public static event Action? Reinitialized;

    internal static void Join(GameHost host)
    {
        Close();
        AudioSource.ResetAll();
        Reinitializations = 0;
        wanted = !host.Platform.IsHeadless && !host.Options.Mute;
        Open();
        host.AddSystem(new AudioSystem());
    }

    static void Open()
    {
        if (!wanted || Available || failed) return;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        Generation++;
        if (Available) return;
        failed = true;
        Log.Info("audio: no sound output; sounds keep time silently");
    }

    internal static void Close()
    {
        if (!Available) return;
        AudioSource.ReleaseDeviceObjects();
        foreach (var c in AudioClipRegistry.All()) c.ForgetSound();
        Raylib.CloseAudioDevice();
        Available = false;
        Generation++;
    }

    /// <summary>Re-initialises the output with its present configuration. Every source stops.</summary>
    public static void Reinitialize()
    {
        Reinitializations++;
        AudioSource.StopEverything();
        if (wanted)
        {
            Close();
            Open();
        }
        else
        {
            Generation++;
        }
        try
        {
            Reinitialized?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    sealed class AudioSystem : IEngineSystem
    {
        public int Order => SystemOrder.Audio;

        public void OnFrameStart() => AudioSource.Advance(Time.UnscaledDeltaTime);

        public void OnShutdown() => Close();
    }
}

/// <summary>The clips whose sounds live on the output (so they can be dropped when it closes).</summary>
internal static class AudioClipRegistry
{
    static readonly List<WeakReference<AudioClip>> clips = new();

    public static void Add(AudioClip c)
    {
        lock (clips) clips.Add(new WeakReference<AudioClip>(c));
    }

    public static List<AudioClip> All()
    {
        var list = new List<AudioClip>();
        lock (clips)
        {
            clips.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in clips)
            {
                if (w.TryGetTarget(out var c)) list.Add(c);
            }
        }
        return list;
    }
}
