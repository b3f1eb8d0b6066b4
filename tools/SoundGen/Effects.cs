/*
 * Builds the game's one-shot sound effects as mono sample buffers. A recipe in Effects creates an
 * Sfx with a length and a seed, stacks layers on it, either computed through Layer or rendered by
 * Instruments and placed with Add, and then calls Finish for the final buffer. Add keeps two sums,
 * the dry mix and a reverb send, which meet only in Finish. The recipes' lambdas hold oscillator
 * phases and filter memory in captured locals, so they rely on Layer calling them once per sample
 * in time order.
 */
namespace SoundGen;

/// <summary>A mono effect under construction: layers are summed, then a small room, DC guard, fade and peak set.</summary>
sealed class Sfx(double seconds, ulong seed)
{
    /// <summary>
    /// Effects uses this rate for its phase steps and Program passes it on as the WAV rate, so
    /// pitch and length hold on playback.
    /// </summary>
    public const int Rate = 44100;
    public readonly double[] X = new double[(int)Math.Ceiling(seconds * Rate)];
    public readonly Rng Rng = new(seed);
    /// <summary>
    /// Stays empty until the first Add with reverb above zero, so a wholly dry effect never runs a
    /// Reverb.
    /// </summary>
    double[] send = [];

    public double T(int i) => i / (double)Rate;

    /// <summary>
    /// Sums a buffer in at time t, which must not be negative because only the far end is checked.
    /// Whatever runs past the effect's length is dropped, and the fade in Finish smooths that cut.
    /// </summary>
    public void Add(double t, double[] sound, double gain, double reverb = 0)
    {
        int start = (int)Math.Round(t * Rate);
        if (reverb > 0 && send.Length == 0) send = new double[X.Length];
        for (int i = 0; i < sound.Length && start + i < X.Length; i++)
        {
            X[start + i] += sound[i] * gain;
            // The send is scaled by gain as well, so changing a layer's gain keeps its balance of
            // dry to reverb.
            if (reverb > 0) send[start + i] += sound[i] * gain * reverb;
        }
    }

    /// <summary>Builds a layer sample by sample from its own time since <paramref name="t0"/>.</summary>
    public void Layer(double t0, double length, double gain, Func<double, double> sample, double reverb = 0)
    {
        var s = new double[(int)Math.Ceiling(length * Rate)];
        // The last 5 ms fade to zero, so a layer whose own envelope is still ringing ends without
        // a click.
        for (int i = 0; i < s.Length; i++) s[i] = sample(T(i)) * Env.Fall(T(i), length - 0.005, 0.005);
        Add(t0, s, gain, reverb);
    }

    /// <summary>
    /// Leaves X untouched and returns a new buffer. With reverbWet at 0 the send is ignored,
    /// whatever the layers put into it.
    /// </summary>
    public double[] Finish(double reverbWet = 0, double feedback = 0.75, double damp = 0.4)
    {
        var y = (double[])X.Clone();
        if (send.Length > 0 && reverbWet > 0)
        {
            var room = new Reverb(Rate, feedback, damp);
            for (int i = 0; i < y.Length; i++)
            {
                // Both inputs get the same mono send; the two sides still differ through their
                // delay lengths and are averaged back to mono.
                var (l, r) = room.Process(send[i], send[i]);
                y[i] += (l + r) * 0.5 * reverbWet;
            }
        }
        // A 15 Hz high-pass removes any constant offset, which the tanh drive or summed layers can
        // leave. It runs before the fade, so the fade has the last word on the ending.
        var dc = new OnePole(Rate, 15);
        for (int i = 0; i < y.Length; i++)
        {
            y[i] = dc.High(y[i]) * Env.Fall(T(i), y.Length / (double)Rate - 0.03, 0.03);
        }
        // Comes last because the reverb, high-pass and fade all change the peak.
        Mastering.Normalise(-1, y);
        return y;
    }
}

/// <summary>
/// The noise layers of a recipe draw from one seeded Rng in call order, so adding, moving or
/// lengthening one changes the noise that later layers get.
/// </summary>
static class Effects
{
    const int sr = Sfx.Rate;

    /// <summary>Throw: a short rising swish that lands in a heavy, slightly driven thump.</summary>
    public static double[] HeavyPunch()
    {
        var s = new Sfx(0.6, 0x9A01);
        var bp = new Svf(sr);
        s.Layer(0, 0.11, 0.8, t =>
        {
            // The centre climbs from 500 Hz at the start to 3100 Hz at 0.1 s; the 1.5 power makes
            // it start slowly and speed up.
            bp.Process(s.Rng.Noise(), 500 + 2600 * Math.Pow(t / 0.1, 1.5), 1.3);
            return bp.Band * Env.Rise(t, 0.06) * Env.Fall(t, 0.06, 0.045);
        });
        // The swish envelope peaks at 0.06 s, exactly where the thump, knock and body layers
        // begin.
        const double hit = 0.06;
        double phase = 0;
        s.Layer(hit, 0.5, 1.0, t =>
        {
            // The pitch drops from 167 Hz towards 42 Hz. Adding up phase steps keeps the wave
            // continuous; computing sin(2πft) with a moving f would bend the pitch wrongly.
            phase += 2 * Math.PI * (42 + 125 * Math.Exp(-t / 0.035)) / sr;
            // Tanh flattens the peaks for a driven sound, and dividing by Tanh(1.8) brings a
            // full-scale input back to 1.
            return Math.Tanh(1.8 * Math.Sin(phase) * Env.Hit(t, 0.002, 0.14)) / Math.Tanh(1.8);
        });
        var lp = new Svf(sr);
        s.Layer(hit, 0.08, 0.6, t =>
        {
            lp.Process(s.Rng.Noise(), 3000, 0.7);
            return lp.Low * Env.Hit(t, 0.001, 0.012);
        });
        var body = new Svf(sr);
        s.Layer(hit, 0.3, 1.4, t =>
        {
            body.Process(s.Rng.Noise(), 230, 0.9);
            return body.Band * Env.Hit(t, 0.002, 0.06);
        }, reverb: 0.5);
        return s.Finish(0.25, 0.7, 0.5);
    }

    /// <summary>Kiss: a lip "tsk", a rising cavity pop ("chu") and two tiny sparkles.</summary>
    public static double[] Kiss()
    {
        var s = new Sfx(0.75, 0x9A02);
        var bp = new Svf(sr);
        s.Layer(0, 0.05, 0.5, t =>
        {
            bp.Process(s.Rng.Noise(), 3200, 1.6);
            return bp.Band * Env.Hit(t, 0.0008, 0.007);
        });
        double phase = 0;
        s.Layer(0.004, 0.2, 0.9, t =>
        {
            // Rises from 380 Hz towards 1830 Hz; after 18 ms it has covered 63 % of the way, about
            // 1297 Hz.
            double f = 380 + 1450 * (1 - Math.Exp(-t / 0.018));
            phase += 2 * Math.PI * f / sr;
            return (Math.Sin(phase) + 0.18 * Math.Sin(2 * phase)) * Env.Hit(t, 0.0015, 0.035);
        }, reverb: 0.3);
        // A breathy "u": a buzz shaped by two vowel formants, so it reads as a voice, not a beep.
        var f1 = new Svf(sr);
        var f2 = new Svf(sr);
        double voice = 0;
        s.Layer(0.02, 0.2, 0.5, t =>
        {
            double f0 = 430 - 60 * t / 0.2;
            voice += 2 * Math.PI * f0 / sr;
            double buzz = 0;
            // Summing 1/k harmonics only below 4 kHz gives a saw-like buzz without aliasing. At
            // 430 Hz that is nine harmonics; a tenth joins once f0 falls below 400 Hz, halfway
            // through the layer.
            for (int k = 1; k * f0 < 4000; k++) buzz += Math.Sin(k * voice) / k;
            buzz += 0.3 * s.Rng.Noise();
            // Both formants filter the same buzz, each with its own Svf, since sharing one would
            // mix up their memories.
            f1.Process(buzz, 380, 4);
            f2.Process(buzz, 900, 5);
            return (f1.Band + 0.5 * f2.Band) * Env.Hit(t, 0.01, 0.05);
        }, reverb: 0.3);
        s.Add(0.06, Instruments.Bell(sr, Pitch.Hz(Pitch.Midi("E7")), 1, 0.6), 0.1, reverb: 0.6);
        s.Add(0.12, Instruments.Bell(sr, Pitch.Hz(Pitch.Midi("B7")), 1, 0.6), 0.07, reverb: 0.6);
        return s.Finish(0.3);
    }

    /// <summary>Bubble pop: a sine that bends up fast and dies in ~100 ms, with a faint tick on top.</summary>
    public static double[] Pop(Sfx? into = null, double at = 0, double gain = 1)
    {
        // With into given, the pop is only layered onto that effect; otherwise it gets its own Sfx
        // and is finished here.
        var s = into ?? new Sfx(0.18, 0x9A03);
        double phase = 0;
        s.Layer(at, 0.16, gain, t =>
        {
            phase += 2 * Math.PI * 300 * (1 + 2.2 * (1 - Math.Exp(-t / 0.012))) / sr;
            return (Math.Sin(phase) + 0.15 * Math.Sin(2 * phase)) * Env.Hit(t, 0.001, 0.03);
        }, reverb: 0.2);
        var bp = new Svf(sr);
        s.Layer(at, 0.02, 0.2 * gain, t =>
        {
            bp.Process(s.Rng.Noise(), 3000, 1.2);
            return bp.Band * Env.Hit(t, 0.0005, 0.002);
        });
        // The caller that passed into must call Finish itself, so the empty array carries no
        // sound. The standalone pop is finished dry, so its reverb send is heard only when the
        // caller's Finish is wet.
        return into == null ? s.Finish() : [];
    }

    /// <summary>Unlock: the pop followed by a rising two-note bell chime.</summary>
    public static double[] Unlock()
    {
        var s = new Sfx(0.95, 0x9A04);
        Pop(s, 0, 0.8);
        s.Add(0.05, Instruments.Bell(sr, Pitch.Hz(Pitch.Midi("G6")), 0.8, 0.9), 0.5, reverb: 0.4);
        s.Add(0.14, Instruments.Bell(sr, Pitch.Hz(Pitch.Midi("C7")), 1, 0.8), 0.55, reverb: 0.4);
        // The marimba sounds an octave under the C7 bell at the same moment. It rings for about
        // 1.36 s, so Add cuts it at the end of the effect.
        s.Add(0.14, Instruments.Marimba(sr, Pitch.Hz(Pitch.Midi("C6")), 0.8, s.Rng), 0.35, reverb: 0.3);
        return s.Finish(0.35);
    }

    /// <summary>Level clear: a quick C-E-G run into a big C major chord, a twinkling run and a shimmer.</summary>
    public static double[] Clear()
    {
        var s = new Sfx(2.7, 0x9A05);
        var rng = s.Rng;
        string[] run = ["C6", "E6", "G6"];
        for (int i = 0; i < run.Length; i++)
        {
            double f = Pitch.Hz(Pitch.Midi(run[i]));
            s.Add(i * 0.09, Instruments.Marimba(sr, f, 0.85, rng), 0.5, reverb: 0.3);
            s.Add(i * 0.09, Instruments.Bell(sr, f, 0.7, 0.8), 0.25, reverb: 0.4);
        }
        const double chord = 0.3;
        string[] strum = ["C4", "G4", "C5", "E5", "G5", "C6"];
        // Strings start 14 ms apart, so the six notes spread over 70 ms like a strum.
        for (int i = 0; i < strum.Length; i++)
            s.Add(chord + i * 0.014, Instruments.Pluck(sr, Pitch.Hz(Pitch.Midi(strum[i])), 1.6, 0.7, rng, 0.55, 0.8), 0.3, reverb: 0.35);
        foreach (var n in new[] { "C4", "E4", "G4", "C5", "E5" })
            s.Add(chord, Instruments.Pad(sr, Pitch.Hz(Pitch.Midi(n)), 1.3, 0.5, 0, rng, 0.05, 0.9, 1800), 0.14, reverb: 0.5);
        s.Add(chord, Instruments.Bell(sr, Pitch.Hz(Pitch.Midi("C7")), 1, 2.0), 0.45, reverb: 0.5);
        s.Add(chord, Instruments.Marimba(sr, Pitch.Hz(Pitch.Midi("G6")), 1, rng), 0.4, reverb: 0.3);
        s.Add(chord, Instruments.Bass(sr, Pitch.Hz(Pitch.Midi("C3")), 0.9, 0.9), 0.5);
        s.Add(chord, Instruments.Kick(sr, 0.8), 0.5);
        // Twinkles climbing a C major pentatonic scale after the chord.
        string[] twinkle = ["E6", "G6", "A6", "C7", "D7", "E7", "G7"];
        // Each bell is 8 % of the first one's level quieter than the last, from 0.2 down to 0.104,
        // so the run recedes as it climbs.
        for (int i = 0; i < twinkle.Length; i++)
            s.Add(chord + 0.18 + i * 0.065, Instruments.Bell(sr, Pitch.Hz(Pitch.Midi(twinkle[i])), 1, 0.7), 0.2 * (1 - 0.08 * i), reverb: 0.6);
        var hp = new Svf(sr);
        // Starts 50 ms before the chord so that its 60 ms rise crests just after it. Decay stays
        // at 1 until the rise is over.
        s.Layer(chord - 0.05, 1.8, 0.05, t =>
        {
            hp.Process(rng.Noise(), 6500, 0.7);
            return hp.High * Env.Rise(t, 0.06) * Env.Decay(t - 0.06, 0.35);
        }, reverb: 0.5);
        return s.Finish(0.35, 0.8, 0.35);
    }

    /// <summary>Gimmick hit: a cartoon bonk (short thud, wooden knock, a crack of noise).</summary>
    public static double[] Hit()
    {
        var s = new Sfx(0.4, 0x9A06);
        double phase = 0;
        s.Layer(0, 0.35, 1.0, t =>
        {
            phase += 2 * Math.PI * (85 + 160 * Math.Exp(-t / 0.02)) / sr;
            return Math.Tanh(1.5 * Math.Sin(phase) * Env.Hit(t, 0.001, 0.07)) / Math.Tanh(1.5);
        });
        s.Add(0, Instruments.Wood(sr, 520, 1), 0.45, reverb: 0.3);
        var bp = new Svf(sr);
        s.Layer(0, 0.05, 0.9, t =>
        {
            bp.Process(s.Rng.Noise(), 1500, 0.8);
            return bp.Band * Env.Hit(t, 0.0005, 0.01);
        }, reverb: 0.3);
        return s.Finish(0.15);
    }

    /// <summary>Whoosh: noise through two band-passes that sweep up and back down as the level swells and fades.</summary>
    public static double[] Whoosh()
    {
        var s = new Sfx(0.65, 0x9A07);
        var a = new Svf(sr);
        var b = new Svf(sr);
        s.Layer(0, 0.6, 1, t =>
        {
            // A squared sine lifts the sweep from 0 to 1 at 0.275 s and back. Past 0.55 s the sine
            // would climb again, so the sweep is held at 0.
            double sweep = t < 0.55 ? Math.Pow(Math.Sin(Math.PI * t / 0.55), 2) : 0;
            double n = s.Rng.Noise();
            a.Process(n, 350 + 2200 * sweep, 1.4);
            b.Process(n, (350 + 2200 * sweep) * 1.7, 2.2);
            // The level peaks at 0.22 s, a little before the sweep's top.
            return (a.Band + 0.5 * b.Band) * Env.Rise(t, 0.22) * Env.Fall(t, 0.22, 0.36);
        }, reverb: 0.2);
        return s.Finish(0.2);
    }

    /// <summary>Bounce: a rubbery upward "boop" with a soft thud underneath.</summary>
    public static double[] Bounce()
    {
        var s = new Sfx(0.32, 0x9A08);
        double phase = 0;
        s.Layer(0, 0.3, 1, t =>
        {
            // The pitch springs from 230 Hz towards 650 Hz while the second factor lets it sag by
            // up to 15 % over the layer.
            double f = (230 + 420 * (1 - Math.Exp(-t / 0.03))) * (1 - 0.15 * t / 0.3);
            phase += 2 * Math.PI * f / sr;
            return (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)) * Env.Hit(t, 0.002, 0.07);
        }, reverb: 0.2);
        double thud = 0;
        s.Layer(0, 0.15, 0.5, t =>
        {
            thud += 2 * Math.PI * 120 / sr;
            return Math.Sin(thud) * Env.Hit(t, 0.001, 0.03);
        });
        return s.Finish(0.12);
    }

    /// <summary>Spring: the cartoon "boing", an FM tone with a fast, decaying wobble in pitch.</summary>
    public static double[] Spring()
    {
        var s = new Sfx(0.95, 0x9A09);
        double carrier = 0, modulator = 0;
        s.Layer(0, 0.9, 1, t =>
        {
            // The base slides from 260 to 208 Hz, and a 13 Hz wobble of at first 18 % dies away on
            // top.
            double f = 260 * (1 - 0.2 * t / 0.9) * (1 + 0.18 * Math.Exp(-t / 0.35) * Math.Sin(2 * Math.PI * 13 * t));
            carrier += 2 * Math.PI * f / sr;
            modulator += 2 * Math.PI * 2 * f / sr;
            // Modulation depth falls from 1.5 towards 0.3, so the tone starts bright and mellows.
            double index = 1.2 * Math.Exp(-t / 0.2) + 0.3;
            return Math.Sin(carrier + index * Math.Sin(modulator)) * Env.Hit(t, 0.002, 0.28);
        }, reverb: 0.2);
        return s.Finish(0.12);
    }

    /// <summary>Shot: a soft toy "pew", a falling tone over a puff of air.</summary>
    public static double[] Shot()
    {
        var s = new Sfx(0.32, 0x9A0A);
        double phase = 0;
        s.Layer(0, 0.3, 1, t =>
        {
            // Falls from 1550 Hz towards 250 Hz, passing about 728 Hz at 40 ms.
            phase += 2 * Math.PI * (250 + 1300 * Math.Exp(-t / 0.04)) / sr;
            return (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase)) * Env.Hit(t, 0.001, 0.06);
        }, reverb: 0.2);
        var lp = new Svf(sr);
        s.Layer(0, 0.3, 0.7, t =>
        {
            lp.Process(s.Rng.Noise(), 1800, 0.7);
            return lp.Low * Env.Hit(t, 0.002, 0.03);
        });
        return s.Finish(0.15);
    }
}
