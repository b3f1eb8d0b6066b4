namespace SoundGen;

/// <summary>Each instrument renders one note as a mono buffer that starts and ends at zero.</summary>
static class Instruments
{
    static double[] Render(int sr, double seconds, Func<double, double> sample)
    {
        var x = new double[(int)Math.Ceiling(seconds * sr)];
        for (int i = 0; i < x.Length; i++) x[i] = sample(i / (double)sr);
        return x;
    }

    /// <summary>Sum of decaying sine partials; partials above the safe band are dropped to avoid aliasing.</summary>
    static double[] Modal(int sr, double f, double vel, double attack, (double Ratio, double Amp, double Tau)[] partials, double seconds, double maxHz = 20000)
    {
        var live = partials.Where(p => f * p.Ratio < Math.Min(sr * 0.42, maxHz)).ToArray();
        return Render(sr, seconds, t =>
        {
            double s = 0;
            foreach (var (ratio, amp, tau) in live) s += amp * Math.Exp(-t / tau) * Math.Sin(2 * Math.PI * f * ratio * t);
            // A fade over the last 30 % lets a note cut short by its length die away gracefully.
            return s * vel * Env.Rise(t, attack) * Env.Fall(t, seconds * 0.7, seconds * 0.3);
        });
    }

    /// <summary>Marimba: a bar's fundamental with its tuned fourth-harmonic overtone, plus a soft mallet knock.</summary>
    public static double[] Marimba(int sr, double f, double vel, Rng rng)
    {
        double tau = Math.Clamp(0.42 * Math.Sqrt(440 / f), 0.18, 0.7);
        var tone = Modal(sr, f, vel, 0.0015,
            [(1, 1, tau), (3.99, 0.28, tau * 0.16), (9.2, 0.07, tau * 0.05), (2.0, 0.05, tau * 0.3)],
            tau * 5, 8000);
        // Two-pole low-pass keeps the knock woody instead of a bright tick.
        var lp = new Svf(sr);
        for (int i = 0; i < Math.Min(tone.Length, sr / 50); i++)
        {
            double t = i / (double)sr;
            lp.Process(rng.Noise(), 2200, 0.7);
            tone[i] += lp.Low * 0.3 * vel * Env.Hit(t, 0.001, 0.003) * Env.Fall(t, 0.015, 0.005);
        }
        return tone;
    }

    /// <summary>Glockenspiel / music-box tine: inharmonic free-bar partials with long shimmer.</summary>
    public static double[] Bell(int sr, double f, double vel, double length = 1.6, double maxHz = 9000)
    {
        double tau = Math.Clamp(0.9 * Math.Sqrt(880 / f), 0.35, 1.2);
        // Partials above maxHz are left out: they only whistle.
        return Modal(sr, f, vel, 0.002,
            [(1, 1, tau), (2.0, 0.18, tau * 0.5), (2.756, 0.22, tau * 0.35), (5.404, 0.09, tau * 0.16), (8.933, 0.04, tau * 0.08)],
            Math.Min(length, tau * 5), maxHz);
    }

    /// <summary>
    /// Karplus-Strong plucked string (a ukulele/harp feel): a burst of filtered noise recirculating
    /// through a tuned delay; a first-order all-pass supplies the fractional part of the period.
    /// </summary>
    public static double[] Pluck(int sr, double f, double dur, double vel, Rng rng, double brightness = 0.5, double ring = 0.5)
    {
        double period = sr / f;
        int n = (int)Math.Floor(period - 0.6);
        double frac = period - 0.5 - n;
        double c = (1 - frac) / (1 + frac);
        var line = new double[n];
        var lp = new OnePole(sr, 800 + brightness * 6000);
        for (int i = 0; i < n; i++) line[i] = lp.Low(rng.Noise());
        double mean = line.Average();
        for (int i = 0; i < n; i++) line[i] -= mean;

        double seconds = dur + 0.25;
        var x = new double[(int)Math.Ceiling(seconds * sr)];
        double held = Math.Exp(-1 / (ring * f)), damped = Math.Exp(-1 / (0.05 * f));
        double last = 0, apIn = 0, apOut = 0;
        int idx = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)sr;
            double y = line[idx];
            double avg = 0.5 * (y + last);
            last = y;
            double ap = c * avg + apIn - c * apOut;
            apIn = avg;
            apOut = ap;
            // After the note's length the string is damped by the fretting hand.
            line[idx] = ap * (t < dur ? held : damped);
            if (++idx == n) idx = 0;
            x[i] = y * vel * Env.Rise(t, 0.002) * Env.Fall(t, x.Length / (double)sr - 0.02, 0.02);
        }
        return x;
    }

    /// <summary>Soft pad voice: a band-limited saw rolled off above ~1 kHz, slow swell and release.</summary>
    public static double[] Pad(int sr, double f, double dur, double vel, double cents, Rng rng, double attack = 0.35, double release = 0.7, double cutoff = 1100)
    {
        double fd = f * Math.Pow(2, cents / 1200);
        int harmonics = Math.Max(1, (int)(Math.Min(4500, sr * 0.42) / fd));
        var amps = new double[harmonics];
        var phases = new double[harmonics];
        for (int k = 1; k <= harmonics; k++)
        {
            double h = k * fd / cutoff;
            amps[k - 1] = 1.0 / k / (1 + h * h);
            phases[k - 1] = rng.Next() * 2 * Math.PI;
        }
        double seconds = dur + release;
        var x = new double[(int)Math.Ceiling(seconds * sr)];
        for (int k = 0; k < harmonics; k++)
        {
            // Phase recurrence by rotation: far cheaper than calling Sin per sample.
            double w = 2 * Math.PI * fd * (k + 1) / sr;
            double cw = Math.Cos(w), sw = Math.Sin(w);
            double s = Math.Sin(phases[k]), co = Math.Cos(phases[k]);
            for (int i = 0; i < x.Length; i++)
            {
                x[i] += amps[k] * s;
                double ns = s * cw + co * sw;
                co = co * cw - s * sw;
                s = ns;
            }
        }
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / (double)sr;
            x[i] *= vel * Env.Rise(t, attack) * Env.Fall(t, dur, release);
        }
        return x;
    }

    /// <summary>Round plucked bass: sine body with a second harmonic that fades quickly (the "pluck").</summary>
    public static double[] Bass(int sr, double f, double dur, double vel)
    {
        const double release = 0.05;
        return Render(sr, dur + release, t =>
        {
            double ph = 2 * Math.PI * f * t;
            double s = Math.Sin(ph) + 0.45 * Math.Exp(-t / 0.12) * Math.Sin(2 * ph) + 0.12 * Math.Exp(-t / 0.06) * Math.Sin(3 * ph);
            double level = 0.6 + 0.4 * Math.Exp(-t / 0.15);
            return s * level * vel * Env.Rise(t, 0.004) * Env.Fall(t, dur, release);
        });
    }

    /// <summary>Soft kick: a sine whose pitch drops fast, so it thumps rather than clicks.</summary>
    public static double[] Kick(int sr, double vel, double low = 48, double sweep = 110, double tau = 0.14)
    {
        double phase = 0;
        return Render(sr, tau * 4, t =>
        {
            double f = low + sweep * Math.Exp(-t / 0.028);
            phase += 2 * Math.PI * f / sr;
            return Math.Sin(phase) * vel * Env.Hit(t, 0.0015, tau) * Env.Fall(t, tau * 4 - 0.02, 0.02);
        });
    }

    /// <summary>Hand clap: three quick band-passed noise bursts then a short room tail.</summary>
    public static double[] Clap(int sr, double vel, Rng rng)
    {
        var bp = new Svf(sr);
        return Render(sr, 0.25, t =>
        {
            bp.Process(rng.Noise(), 1400, 1.1);
            double e = 0;
            for (int b = 0; b < 3; b++) e += Env.Hit(t - b * 0.009, 0.0008, 0.004);
            e += 0.55 * Env.Hit(t - 0.02, 0.002, 0.06);
            return bp.Band * e * vel * Env.Fall(t, 0.23, 0.02);
        });
    }

    /// <summary>Shaker: high-passed noise with a small swell, so it shuffles rather than ticks.</summary>
    public static double[] Shaker(int sr, double vel, Rng rng)
    {
        var hp = new Svf(sr);
        return Render(sr, 0.12, t =>
        {
            hp.Process(rng.Noise(), 5500, 0.8);
            return hp.High * vel * Env.Hit(t, 0.006, 0.025) * Env.Fall(t, 0.1, 0.02);
        });
    }

    /// <summary>Wood block: two short inharmonic modes.</summary>
    public static double[] Wood(int sr, double f, double vel) =>
        Modal(sr, f, vel, 0.0005, [(1, 1, 0.03), (1.62, 0.5, 0.018), (2.9, 0.15, 0.01)], 0.15);
}
