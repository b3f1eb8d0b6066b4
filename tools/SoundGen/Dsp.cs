namespace SoundGen;

/// <summary>SplitMix64: fixed seeds give the same noise on every run and runtime.</summary>
sealed class Rng(ulong seed)
{
    ulong state = seed;

    public double Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    public double Noise() => Next() * 2 - 1;
}

/// <summary>Topology-preserving state-variable filter; stays stable while its cutoff sweeps.</summary>
sealed class Svf(double sampleRate)
{
    double ic1, ic2;
    public double Low, Band, High;

    public void Process(double x, double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * Math.Clamp(cutoff, 10, sampleRate * 0.45) / sampleRate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = k * v1; // unity gain at the centre
        High = x - k * v1 - v2;
    }
}

sealed class OnePole(double sampleRate, double cutoff)
{
    readonly double a = 1 - Math.Exp(-2 * Math.PI * cutoff / sampleRate);
    double y;

    public double Low(double x) => y += a * (x - y);
    public double High(double x) => x - Low(x);
}

static class Env
{
    /// <summary>Raised-cosine ramp from 0 to 1: starts at exactly zero, so no click.</summary>
    public static double Rise(double t, double duration) =>
        t <= 0 ? 0 : t >= duration ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / duration);

    /// <summary>Raised-cosine ramp from 1 to 0 over [start, start + duration].</summary>
    public static double Fall(double t, double start, double duration) => 1 - Rise(t - start, duration);

    public static double Decay(double t, double tau) => t <= 0 ? 1 : Math.Exp(-t / tau);

    /// <summary>Percussive shape: a short rise then an exponential decay.</summary>
    public static double Hit(double t, double attack, double tau) =>
        t < 0 ? 0 : Rise(t, attack) * Math.Exp(-Math.Max(0, t - attack) / tau);
}

static class Pitch
{
    public static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    public static int Midi(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{name}'"),
        };
        int i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        return 12 * (int.Parse(name[i..]) + 1) + pc;
    }
}

/// <summary>Freeverb-style reverb: parallel damped combs into series all-passes, one set per side.</summary>
sealed class Reverb
{
    static readonly int[] combTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] allpassTuning = [556, 441, 341, 225];
    const int stereoSpread = 23;

    readonly Comb[] combsL, combsR;
    readonly Allpass[] allpassL, allpassR;

    public Reverb(int sampleRate, double feedback, double damp)
    {
        double scale = sampleRate / 44100.0;
        combsL = combTuning.Select(n => new Comb((int)(n * scale), feedback, damp)).ToArray();
        combsR = combTuning.Select(n => new Comb((int)((n + stereoSpread) * scale), feedback, damp)).ToArray();
        allpassL = allpassTuning.Select(n => new Allpass((int)(n * scale))).ToArray();
        allpassR = allpassTuning.Select(n => new Allpass((int)((n + stereoSpread) * scale))).ToArray();
    }

    public (double L, double R) Process(double inL, double inR)
    {
        double x = (inL + inR) * 0.5 * 0.03;
        double l = 0, r = 0;
        foreach (var c in combsL) l += c.Process(x);
        foreach (var c in combsR) r += c.Process(x);
        foreach (var a in allpassL) l = a.Process(l);
        foreach (var a in allpassR) r = a.Process(r);
        return (l, r);
    }

    sealed class Comb(int length, double feedback, double damp)
    {
        readonly double[] buffer = new double[length];
        int index;
        double store;

        public double Process(double x)
        {
            double y = buffer[index];
            store = y * (1 - damp) + store * damp;
            buffer[index] = x + store * feedback;
            if (++index == buffer.Length) index = 0;
            return y;
        }
    }

    sealed class Allpass(int length)
    {
        readonly double[] buffer = new double[length];
        int index;

        public double Process(double x)
        {
            double b = buffer[index];
            buffer[index] = x + b * 0.5;
            if (++index == buffer.Length) index = 0;
            return b - x;
        }
    }
}

/// <summary>Ping-pong echo with a darkening feedback path, so repeats sit behind the dry sound.</summary>
sealed class PingPong(int sampleRate, double delaySeconds, double feedback, double cutoff)
{
    readonly double[] bufL = new double[(int)Math.Round(delaySeconds * sampleRate)];
    readonly double[] bufR = new double[(int)Math.Round(delaySeconds * sampleRate)];
    readonly OnePole toneL = new(sampleRate, cutoff), toneR = new(sampleRate, cutoff);
    int index;

    public (double L, double R) Process(double inL, double inR)
    {
        double dl = bufL[index], dr = bufR[index];
        // Left repeats feed the right line and back, which bounces the echo across.
        bufL[index] = (inL + inR) * 0.5 + toneR.Low(dr) * feedback;
        bufR[index] = toneL.Low(dl) * feedback;
        if (++index == bufL.Length) index = 0;
        return (dl, dr);
    }
}

/// <summary>Stereo sample bus; a looping bus wraps anything written past its end back to the start.</summary>
sealed class Bus(int sampleRate, int length, bool wrap)
{
    public readonly int Rate = sampleRate;
    public readonly double[] L = new double[length];
    public readonly double[] R = new double[length];
    public int Length => L.Length;

    /// <summary>Mixes a mono sound in at time t with an equal-power pan (-1 left, +1 right).</summary>
    public void Mix(double t, double[] sound, double gain, double pan)
    {
        if (gain == 0) return;
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        double gl = Math.Cos(angle) * Math.Sqrt(2) * gain, gr = Math.Sin(angle) * Math.Sqrt(2) * gain;
        int start = (int)Math.Round(t * Rate);
        for (int i = 0; i < sound.Length; i++)
        {
            int j = start + i;
            if (wrap) j = ((j % Length) + Length) % Length;
            else if (j < 0 || j >= Length) continue;
            L[j] += sound[i] * gl;
            R[j] += sound[i] * gr;
        }
    }

    public void Add(Bus other, double gain)
    {
        for (int i = 0; i < Length; i++)
        {
            L[i] += other.L[i] * gain;
            R[i] += other.R[i] * gain;
        }
    }

    /// <summary>
    /// Runs a stateful effect over the bus. For a loop the signal is fed through twice and the
    /// second pass kept, so the effect's tail from the end is already ringing at the start.
    /// </summary>
    public Bus Through(Func<double, double, (double L, double R)> effect)
    {
        var result = new Bus(Rate, Length, wrap);
        int passes = wrap ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < Length; i++)
            {
                var (l, r) = effect(L[i], R[i]);
                if (p == passes - 1) { result.L[i] = l; result.R[i] = r; }
            }
        }
        return result;
    }
}
