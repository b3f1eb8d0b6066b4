/*
 * Loads the sound and kit demo scenes in a headless host with a fixed seed and compares their
 * on-screen texts with the state of the objects behind them. Each test gets its own scratch folder
 * and host, starts a scene, finds its main component and advances by frames, 60 to the second. The
 * expected texts are worked out again from the live sound channels or ad timer, so the checks
 * follow the scene's values rather than stored ones.
 */
using System.Globalization;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.HyperCasual.Tests;

/// <summary>What the sound and kit demo scenes show about themselves, run headless from their content.</summary>
public sealed class DemoHudTests : IDisposable
{
    readonly ScratchData dir = new("demohud");
    readonly GameHost host;

    public DemoHudTests()
    {
        dir.OpenPreferences();
        host = GameHost.CreateHeadless(new LaunchOptions { DataDir = dir, Seed = 4 });
    }

    public void Dispose()
    {
        host.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void The_sound_meters_follow_each_channels_level_through_a_crossfade_and_a_stop()
    {
        Assert.NotNull(host.LoadStartScene("Demo/Sound"));
        host.Run(7 * 60); // the crossfade runs from 6 s to 8 s
        var meters = SceneObject.FindObjectOfType<SoundChannelMeters>()!;
        var sound = meters.soundManager!;
        // Rows 0 and 1 are the two music channels; one row for each sound effect channel follows.
        Assert.Equal(2 + sound.SeChannels.Count, meters.RowCount);
        Assert.Equal(["fading out", "fading in"], new[] { meters.StateText(0), meters.StateText(1) });
        for (int i = 0; i < 2; i++)
        {
            // Rounded to a tenth before both checks, because text and bar share that figure:
            // -15.04 dB becomes -15.0, which fills (-15 + 60) / 60 = 0.75 of the bar.
            float db = MathF.Round(sound.BgmChannels[i].Volume * 10) / 10;
            Assert.Equal(db.ToString("F1", CultureInfo.InvariantCulture) + " dB", meters.LevelText(i));
            Assert.Equal(Math.Clamp((db + 60) / 60, 0, 1), meters.BarFill(i), 4);
        }
        float outgoing = meters.BarFill(0), incoming = meters.BarFill(1);
        // Half a second more reaches 7.5 s, still inside the crossfade, so both bars must be
        // moving.
        host.Run(30);
        Assert.True(meters.BarFill(0) < outgoing);
        Assert.True(meters.BarFill(1) > incoming);

        // This lands at 7 + 0.5 + 23 = 30.5 s, 4.5 s after the stop began.
        host.Run(23 * 60); // stopped with a fade at 26 s
        Assert.False(sound.BgmPlaying);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("idle", meters.StateText(i));
            Assert.Equal(0, meters.BarFill(i));
            Assert.Equal("– dB", meters.LevelText(i));
        }
    }

    [Fact]
    public void The_kit_demo_shows_its_level_and_counts_down_to_the_next_ad()
    {
        Assert.NotNull(host.LoadStartScene("Demo/Kit"));
        var game = SceneObject.FindObjectOfType<KitDemoGame>()!;
        var service = game.systemService!;
        bool sawPlaying = false;
        for (int frame = 0; frame < 45 * 60; frame++)
        {
            host.RunFrame();
            Assert.Equal("LEVEL " + (game.Level + 1), game.levelText!.Value);
            string ad = game.adText!.Value;
            if (service.AdPlaying)
            {
                Assert.Equal("ad playing", ad);
                sawPlaying = true;
                // While an ad plays the text has no countdown, so the check below does not apply.
                continue;
            }
            // Rounds up, so 17.6 s left reads 18 and the count reaches 0 only when the interval
            // has fully passed.
            int seconds = (int)MathF.Ceiling(game.interstitialInterval - service.InterstitialTimer);
            Assert.Equal(seconds <= 0 ? "ad after this level" : "next ad in " + seconds + " s", ad);
        }
        // Without this the ad branch could go untested if no ad came up in the 45 s.
        Assert.True(sawPlaying);
        Assert.True(game.Level >= 7);
    }
}
