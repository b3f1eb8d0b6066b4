using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>Starts the game's music through the sound manager once the kit has brought it up.</summary>
public sealed class BackgroundMusic : Behaviour
{
    public string track = "Bgm1";

    /// <summary>Level in decibels (0 is full).</summary>
    public float volume = -6f;

    public float fadeInDuration = 1f;

    /// <summary>Whatever music plays already fades out over this long.</summary>
    const float FadeOutSeconds = 0.5f;

    bool started;

    protected override void Update()
    {
        if (started || SoundManager.Instance is not { } sound) return;
        started = true;
        sound.PlayBgm(track, volume, true, FadeOutSeconds, fadeInDuration);
    }
}
