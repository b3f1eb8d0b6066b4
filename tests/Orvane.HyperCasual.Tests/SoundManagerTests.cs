/*
 * Drives a SoundManager in a headless host and checks its choice of effect channels, music
 * changes, decibel fades, missing sounds, recovery from a device reset and clip cache. The
 * constructor starts the manager by hand, and Run then alternates an engine frame with
 * ManualUpdate. A request only takes a channel; the sound is heard some frames later, once its
 * clip is loaded, which is why tests run a few frames before they look at Playing. Music uses two
 * channels that swap roles from track to track. Fade tests call ManualUpdate with their own time
 * steps to get exact numbers.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection("Process")]
public sealed class SoundManagerTests : IDisposable
{
    const float frame = 1f / 60f;
    readonly GameHost host;
    readonly SoundManager sm;

    public SoundManagerTests()
    {
        host = GameHost.CreateHeadless(new LaunchOptions { Seed = 5 });
        var o = new SceneObject("Sound");
        sm = o.AddComponent<SoundManager>();
        sm.assetRootPath = "Sounds";
        sm.ManualStart();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Frames as the system service runs them: the engine's frame, then the manager's update.</summary>
    void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            sm.ManualUpdate(frame);
        }
    }

    /// <summary>
    /// Rounding matters because the quotient may fall just under a whole number: 0.25 s must give
    /// 15 frames, not 14.
    /// </summary>
    void Seconds(float s) => Run((int)MathF.Round(s / frame));

    [Fact]
    public void Effects_take_a_free_channel_then_the_earliest_to_end()
    {
        // Loaded clips have a known length, from which the end of a sound can be estimated. Bounce
        // and Spring are left out, and the last two requests depend on that.
        sm.Preload(["Kiss", "Hit", "Whoosh", "Pop"], false);
        Run(1);
        Assert.Equal(0, sm.PlaySe("Kiss"));
        Run(2);
        Assert.Equal(1, sm.PlaySe("Hit"));
        Assert.Equal(2, sm.PlaySe("Whoosh"));
        Run(2);
        Assert.True(sm.SeChannels[2].Playing);
        Assert.Equal(3, sm.PlaySe("Pop"));
        Run(1);
        // All four busy: Pop (0.18 s, requested last) still ends first.
        Assert.Equal(3, sm.PlaySe("Bounce"));
        // A request made while its clip was loading estimates its end at the request time: it is taken first.
        Assert.Equal(3, sm.PlaySe("Spring"));
    }

    [Fact]
    public void Stop_same_restarts_the_sound_on_its_own_channel()
    {
        sm.PlaySe("Pop");
        // Pop holds channel 0, so Kiss gets 1. Asking for Kiss again reuses channel 1 although 2
        // is free; only stopSame: false moves it on to 2.
        Assert.Equal(1, sm.PlaySe("Kiss"));
        Run(2);
        Assert.Equal(1, sm.PlaySe("Kiss"));
        Assert.Equal(2, sm.PlaySe("Kiss", stopSame: false));
    }

    [Fact]
    public void Nothing_is_taken_when_every_channel_loops()
    {
        // Without stopSame: false the repeated name would restart on channel 0 and never fill all
        // four.
        for (int i = 0; i < 4; i++) Assert.Equal(i, sm.PlaySe("Whoosh", loop: true, stopSame: false));
        Run(3);
        Assert.Equal(SoundManager.NoChannel, sm.PlaySe("Pop"));
        // The value is negative, so a caller can test for success with >= 0.
        Assert.Equal(-2147483647, SoundManager.NoChannel);
    }

    /// <summary>
    /// A volume must be strictly above -80 dB to play. At -80 the request is dropped before its
    /// clip is loaded, so the cache stays empty.
    /// </summary>
    [Theory]
    [InlineData(-80f, false)]
    [InlineData(-79.9f, true)]
    public void The_audibility_gate_is_at_the_silence_threshold(float volume, bool plays)
    {
        Assert.Equal(plays, sm.PlaySe("Pop", volume) >= 0);
        Assert.Equal(plays ? 1 : 0, sm.Clips!.Count);
    }

    [Fact]
    public void A_new_track_starts_after_the_old_one_fades_out()
    {
        sm.PlayBgm("Bgm1");
        Run(3);
        Assert.Equal("Bgm1", sm.BgmName);
        var a = sm.BgmChannels[0];
        Assert.True(a.Playing);
        sm.PlayBgm("Bgm1");
        Assert.Equal(0, a.FadeSpeed); // the same track is left alone
        sm.PlayBgm("Bgm2");
        // Falling from 0 to -80 dB in the default 0.5 s is -160 dB per second, which puts the old
        // track at -40 dB after 0.25 s.
        Assert.Equal(-160f, a.FadeSpeed, 3);
        var b = sm.BgmChannels[1];
        Seconds(0.25f);
        Assert.Equal(-40f, a.FadedVolume, 1);
        Assert.False(b.Playing);
        Seconds(0.25f);
        Run(1);
        Assert.False(a.Playing);
        Run(1);
        Assert.True(b.Playing);
        // The new track comes in at full volume because no fade-in was asked for.
        Assert.Equal(0f, b.FadedVolume);
        Assert.Equal("Bgm2", sm.BgmName);
    }

    [Fact]
    public void An_overlap_as_long_as_the_fade_is_a_crossfade()
    {
        sm.PlayBgm("Bgm1");
        Run(3);
        // The overlap equals the fade, so the new track starts right away. It rises at 160 dB per
        // second, about 2.7 dB a frame, and is still below -70 dB after the first one.
        sm.PlayBgm("Bgm2", fadeInDuration: 0.5f, overlapDuration: 0.5f);
        Run(1);
        var a = sm.BgmChannels[0];
        var b = sm.BgmChannels[1];
        Assert.True(a.Playing);
        Assert.True(b.Playing);
        Assert.True(b.FadedVolume < -70f);
        Seconds(0.5f);
        Assert.Equal(0f, b.FadedVolume, 3);
        Assert.False(a.Playing);
    }

    [Fact]
    public void A_negative_overlap_leaves_a_gap_even_from_silence()
    {
        // An overlap of -1 means one second of silence first, even with no earlier track: nothing
        // at 0.9 s, playing by 1.1 s.
        sm.PlayBgm("Bgm2", overlapDuration: -1f);
        var b = sm.BgmChannels[0];
        Seconds(0.9f);
        Assert.False(b.Playing);
        Seconds(0.2f);
        Assert.True(b.Playing);
    }

    [Fact]
    public void A_reserved_track_waits_for_the_current_one_to_end()
    {
        sm.PlayBgm("Bgm1");
        Run(3);
        sm.ReserveBgm("Bgm2");
        Assert.True(sm.BgmReserved);
        Seconds(2f);
        Assert.True(sm.BgmChannels[0].Playing);
        Assert.False(sm.BgmChannels[1].Playing);
        // The reserved track already holds the second channel, paused, until the first falls
        // silent.
        Assert.True(sm.BgmChannels[1].Paused);
        sm.BgmChannels[0].StopImmediately();
        // One update notices the end and clears the reservation; the track is heard after the
        // next.
        Run(1);
        Assert.False(sm.BgmReserved);
        Run(1);
        Assert.True(sm.BgmChannels[1].Playing);
    }

    [Fact]
    public void Stopping_music_when_none_plays_only_swaps_the_roles()
    {
        sm.StopBgm();
        // The roles swap even with nothing to stop, so the next track would use channel 1 instead
        // of 0.
        Assert.Equal(1, sm.NextBgmChannelIndex);
        Assert.Null(sm.BgmName);
        Assert.False(sm.BgmPlaying);
    }

    [Fact]
    public void The_master_fade_is_linear_in_decibels_and_holds_its_target()
    {
        sm.FadeMasterVolume(-80f, 0.5f);
        // Five steps of 0.05 s are half of the fade, hence -40 dB. The ten steps below run 0.25 s
        // past its end to show that the volume stops at -80.
        for (int i = 0; i < 5; i++) sm.ManualUpdate(0.05f);
        Assert.Equal(-40f, sm.MasterVolume, 3);
        for (int i = 0; i < 10; i++) sm.ManualUpdate(0.05f);
        Assert.Equal(-80f, sm.MasterVolume, 3);
        // With the master at the silence threshold, even an effect at full volume is refused.
        Assert.Equal(SoundManager.NoChannel, sm.PlaySe("Pop"));
        sm.MasterVolume = 0;
        // The finished fade must not pull a volume set by hand back to its old target.
        sm.ManualUpdate(0.05f);
        Assert.Equal(0f, sm.MasterVolume);
    }

    [Fact]
    public void A_fade_in_rises_at_its_rate_and_holds()
    {
        var clip = sm.Clips!.Load("Whoosh", false);
        Run(1);
        sm.ManualUpdate(0);
        var c = sm.SeChannels[0];
        c.RequestPlay(clip, -10f, 0, true, 1, 0, 1f, false, -80f);
        // From -80 to -10 dB in one second is 70 dB per second: -45 after 0.5 s. Another 0.6 s
        // would reach -3, but the fade holds at -10.
        Assert.Equal(70f, c.FadeSpeed, 3);
        c.ManualUpdate(0.5f, 0, -80f);
        Assert.Equal(-45f, c.FadedVolume, 3);
        c.ManualUpdate(0.6f, 0, -80f);
        Assert.Equal(-10f, c.FadedVolume, 3);
    }

    [Fact]
    public void A_missing_sound_is_reported_once_and_then_ignored()
    {
        using var log = new LogCapture();
        using var expected = log.Expect("can't load asset name=NoSuchSound");
        // The request still returns a channel, since the failure shows only when the load ends.
        Assert.Equal(0, sm.PlaySe("NoSuchSound"));
        Run(2);
        Assert.Equal(new[] { "can't load asset name=NoSuchSound" }, log.Errors);
        // The second request is accepted too but logs nothing more, and the channel is free again
        // afterwards.
        Assert.Equal(0, sm.PlaySe("NoSuchSound"));
        Run(2);
        Assert.Single(log.Errors);
        Assert.False(sm.SeChannels[0].Busy);
    }

    [Fact]
    public void After_an_audio_reset_loops_resume_and_one_shots_are_released()
    {
        sm.PlayBgm("Bgm1");
        sm.PlaySe("Whoosh");
        Seconds(0.3f);
        var bgm = sm.BgmChannels[0];
        var se = sm.SeChannels[0];
        float at = bgm.Time;
        Assert.True(at > 0.2f);
        sm.ResetAudioDevice();
        Assert.False(bgm.Source!.IsPlaying);
        // A zero step lets the manager recover without moving time, so the music position can be
        // compared with the one before the reset.
        sm.ManualUpdate(0);
        Assert.True(bgm.Source.IsPlaying);
        Assert.Equal(at, bgm.Time, 2);
        Assert.False(se.Busy);
        Assert.Null(se.Clip);
    }

    [Fact]
    public void The_cache_evicts_the_least_recently_requested_unreferenced_clip()
    {
        var small = new SceneObject("Small").AddComponent<SoundManager>();
        small.assetRootPath = "Sounds";
        small.clipCacheSize = 2;
        small.ManualStart();
        small.PlaySe("Pop");              // referenced by a channel
        small.Preload("Hit", false);
        small.Preload("Kiss", false);
        small.ManualUpdate(frame);
        // The cache may exceed its size of 2 while clips are loading.
        Assert.Equal(3, small.Clips!.Count); // all loading: none can go
        host.RunFrame();
        small.ManualUpdate(frame);
        // Pop is the oldest but referenced: Hit goes instead.
        Assert.Equal(new[] { "Kiss", "Pop" }, small.Clips.Ranking);
        // Ranking lists the latest request first. Kiss is now the only loaded clip without a
        // channel, so it makes room for Whoosh.
        small.Preload("Whoosh", false);
        small.ManualUpdate(frame);
        Assert.Equal(new[] { "Whoosh", "Pop" }, small.Clips.Ranking);
    }

    [Fact]
    public void Decibel_conversions()
    {
        // Zero amplitude gives the lowest finite float instead of negative infinity.
        Assert.Equal(-3.4028235e38f, SoundManager.ToDecibel(0));
        Assert.Equal(0f, SoundManager.ToDecibel(1));
        Assert.Equal(0.1f, SoundManager.FromDecibel(-20), 5);
    }
}
