/*
 * Runs a fixed timeline against a sound manager that it starts and ticks itself. Start brings the
 * manager up and plays the first track; Update then advances a private clock, fires the music
 * steps as the clock passes their times, and triggers effects at an interval. The sound players
 * find the manager through SoundManager.Instance, so they depend on Start having run. Music steps
 * go through Note into a log that the screen text and Report draw on.
 */
using System.Text.Json.Nodes;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// Drives the sound demo scene: music with a crossfade, a reservation that waits for a stop, and effects
/// from sound players on a timer. Stands in for the system service, which owns the manager in the game.
/// </summary>
public sealed class SoundDemo : Behaviour
{
    public SoundManager? soundManager;
    public SoundPlayer[] players = [];
    public SceneObject? autoPlayer;
    public float effectInterval = 1.5f;
    public float crossfadeAt = 6;
    public float jingleAt = 14;
    public float stopAt = 26;

    /// <summary>Shows the music's latest step.</summary>
    public Text? musicText;

    /// <summary>Shows how many effects have been fired.</summary>
    public Text? effectsText;

    float time;
    float effectTimer;
    int nextPlayer;
    int effects;
    bool reserved;
    readonly List<string> musicLog = new();
    readonly TextBuilder effectsLine = new(32);
    /// <summary>
    /// Starts at a value the counter doesn't have, so that zero is displayed too.
    /// </summary>
    int effectsShown = -1;

    protected override void Start()
    {
        if (soundManager == null)
        {
            Log.Error("SoundDemo: no sound manager set");
            Enabled = false;
            return;
        }
        // Has to precede PlayBgm, which does nothing while the manager has no channels.
        soundManager.ManualStart();
        soundManager.PlayBgm("Bgm1");
        Note("0", "play Bgm1");
        GameHost.Current?.AddReportSection("sound", Report);
    }

    protected override void Update()
    {
        if (soundManager == null) return;
        // Capping the step keeps one long frame from jumping far along the timeline.
        float dt = Math.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        float before = time;
        time += dt;
        soundManager.ManualUpdate(dt);
        if (Crossed(before, crossfadeAt))
        {
            // The delay before the new track is fade-out minus overlap, here 2 - 2 = 0, so both
            // tracks fade at the same time.
            soundManager.PlayBgm("Bgm2", fadeOutDuration: 2, fadeInDuration: 2, overlapDuration: 2);
            Note(F(crossfadeAt), "crossfade to Bgm2");
        }
        if (Crossed(before, jingleAt))
        {
            // A one-shot track, with the next one reserved to start when it ends.
            soundManager.PlayBgm("Clear", loop: false);
            soundManager.ReserveBgm("Bgm1", fadeInDuration: 1);
            Note(F(jingleAt), "jingle, Bgm1 reserved");
        }
        // Catches the reservation going from set to cleared between two frames, which ManualUpdate
        // brings about when it releases the waiting track. The field must therefore be refreshed
        // after this test.
        if (reserved && !soundManager.BgmReserved)
        {
            Note(time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), "reserved " + soundManager.BgmName + " starts");
        }
        reserved = soundManager.BgmReserved;
        if (Crossed(before, stopAt))
        {
            soundManager.StopBgm(1.5f);
            Note(F(stopAt), "stop");
        }
        effectTimer += dt;
        if (effectTimer >= effectInterval && players.Length > 0)
        {
            // Subtracting instead of zeroing carries the excess over, so the average interval
            // holds: 1.51 leaves 0.01. At most one round fires per frame.
            effectTimer -= effectInterval;
            players[nextPlayer++ % players.Length].Play();
            effects++;
            if (autoPlayer != null && nextPlayer % 2 == 0)
            {
                // A player that is not manual plays whenever it becomes active.
                autoPlayer.SetActive(false);
                autoPlayer.SetActive(true);
                effects++;
            }
        }
        ShowEffects();
    }

    /// <summary>
    /// True in the one frame whose step reaches the mark, as in 5.99 to 6.01 for 6, because the
    /// next frame starts at or past it. A mark of 0 doesn't fire, since the clock starts there.
    /// </summary>
    bool Crossed(float before, float at) => before < at && time >= at;

    void Note(string at, string step)
    {
        musicLog.Add(at + "s " + step);
        if (musicText != null) musicText.Value = "Music at " + at + " s: " + step;
    }

    static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void ShowEffects()
    {
        if (effectsText == null || effects == effectsShown) return;
        effectsShown = effects;
        effectsText.SetText(effectsLine.Clear().Append("effects fired: ").Append(effects).Span);
    }

    JsonNode Report()
    {
        var log = new JsonArray();
        foreach (var m in musicLog) log.Add(m);
        return new JsonObject
        {
            ["audioOutput"] = AudioDevice.Available,
            ["bgmName"] = soundManager?.BgmName,
            ["bgmPlaying"] = soundManager?.BgmPlaying ?? false,
            ["effectsFired"] = effects,
            ["clipsCached"] = soundManager?.Clips?.Count ?? 0,
            ["music"] = log,
        };
    }
}
