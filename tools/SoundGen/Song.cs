namespace SoundGen;

record NoteEvent(int Bar, double Time, double Duration, int[] Midis, double Velocity);

/// <summary>
/// A looping arrangement: every note is mixed into buses whose length is a whole number of bars,
/// and whatever rings past the end wraps around to the start, so the loop joins sample-exactly.
/// </summary>
sealed class Song
{
    public readonly int Rate;
    public readonly double Bpm;
    public readonly int Bars;
    public readonly Rng Rng;
    public readonly Bus Dry, ReverbSend, EchoSend;

    public Song(int rate, double bpm, int bars, ulong seed)
    {
        double samplesPerBar = rate * 240.0 / bpm;
        if (samplesPerBar != Math.Floor(samplesPerBar))
            throw new ArgumentException($"a bar at {bpm} BPM is not a whole number of samples");
        Rate = rate;
        Bpm = bpm;
        Bars = bars;
        Rng = new Rng(seed);
        int length = bars * (int)samplesPerBar;
        Dry = new Bus(rate, length, wrap: true);
        ReverbSend = new Bus(rate, length, wrap: true);
        EchoSend = new Bus(rate, length, wrap: true);
    }

    /// <summary>Seconds per sixteenth note.</summary>
    public double Step => 15.0 / Bpm;
    public double BarSeconds => 16 * Step;

    public void Place(double t, double[] sound, double gain, double pan, double reverb = 0, double echo = 0)
    {
        // A few milliseconds and a few percent of drift keep the parts from sounding machine-stamped.
        t += (Rng.Next() - 0.5) * 0.006;
        gain *= 1 + (Rng.Next() - 0.5) * 0.12;
        Dry.Mix(t, sound, gain, pan);
        ReverbSend.Mix(t, sound, gain * reverb, pan);
        EchoSend.Mix(t, sound, gain * echo, pan);
    }

    /// <summary>
    /// Parses a line such as "E5:2 G5:2 r:4 C4+E4:8 | ...": one bar per '|', lengths in sixteenths,
    /// '+' joins a chord, a trailing '!' accents and '~' softens. Each bar must add up to 16.
    /// </summary>
    public List<NoteEvent> Notes(string text)
    {
        var bars = text.Split('|');
        if (bars.Length != Bars) throw new FormatException($"{bars.Length} bars given, {Bars} expected");
        var events = new List<NoteEvent>();
        for (int b = 0; b < bars.Length; b++)
        {
            int pos = 0;
            foreach (var token in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = token.Split(':');
                string head = parts[0];
                double vel = 0.8;
                if (head.EndsWith('!')) { vel = 1; head = head[..^1]; }
                else if (head.EndsWith('~')) { vel = 0.55; head = head[..^1]; }
                int len = int.Parse(parts[1]);
                if (head != "r")
                    events.Add(new NoteEvent(b, (b * 16 + pos) * Step, len * Step, head.Split('+').Select(Pitch.Midi).ToArray(), vel));
                pos += len;
            }
            if (pos != 16) throw new FormatException($"bar {b + 1} holds {pos} sixteenths");
        }
        return events;
    }

    /// <summary>Chord symbols, one bar per '|'; two symbols in a bar split it in halves.</summary>
    public List<(int Bar, int StartStep, int Steps, string Name)> Chords(string text)
    {
        var bars = text.Split('|');
        if (bars.Length != Bars) throw new FormatException($"{bars.Length} chord bars given, {Bars} expected");
        var list = new List<(int, int, int, string)>();
        for (int b = 0; b < bars.Length; b++)
        {
            var names = bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int steps = 16 / names.Length;
            for (int i = 0; i < names.Length; i++) list.Add((b, i * steps, steps, names[i]));
        }
        return list;
    }

    /// <summary>Drum pattern of 16 characters a bar: 'X' loud, 'x' normal, 'o' ghost, '.' rest.</summary>
    public IEnumerable<(int Bar, double Time, double Velocity)> Hits(string pattern, Dictionary<int, string>? bars = null)
    {
        for (int b = 0; b < Bars; b++)
        {
            string p = bars != null && bars.TryGetValue(b + 1, out var special) ? special : pattern;
            if (p.Length != 16) throw new FormatException($"pattern '{p}' is not 16 steps");
            for (int s = 0; s < 16; s++)
            {
                double vel = p[s] switch { 'X' => 1.0, 'x' => 0.75, 'o' => 0.4, _ => 0 };
                if (vel > 0) yield return (b, (b * 16 + s) * Step, vel);
            }
        }
    }

    /// <summary>Pitch classes of a chord symbol such as C, Am, G7, Am7, Fmaj7; the root comes first.</summary>
    public static int[] ChordClasses(string name)
    {
        int len = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
        int root = ((Pitch.Midi(name[..len] + "0") % 12) + 12) % 12;
        int[] intervals = name[len..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            var q => throw new FormatException($"unknown chord quality '{q}'"),
        };
        return intervals.Select(i => (root + i) % 12).ToArray();
    }

    /// <summary>Places the chord's tones inside one octave starting at <paramref name="low"/>, lowest first.</summary>
    public static int[] Voice(string chord, int low) =>
        ChordClasses(chord).Select(pc => low + ((pc - low) % 12 + 12) % 12).Order().ToArray();

    /// <summary>Bass root between D2 and C#3: low enough to carry, high enough for small speakers.</summary>
    public static int BassRoot(string chord) => Voice(chord, 38).First(m => m % 12 == ChordClasses(chord)[0]);

    /// <summary>Effects, a DC guard and a gentle soft clip, then the peak set to -1 dBFS.</summary>
    public (double[] L, double[] R) Master(double reverbFeedback, double reverbDamp, double reverbWet, double echoSteps, double echoFeedback)
    {
        var echo = EchoSend.Through(new PingPong(Rate, echoSteps * Step, echoFeedback, 3500).Process);
        // The echoes get a little room too, so they blend instead of sounding pasted on.
        ReverbSend.Add(echo, 0.5);
        var wet = ReverbSend.Through(new Reverb(Rate, reverbFeedback, reverbDamp).Process);
        var mix = new Bus(Rate, Dry.Length, wrap: true);
        mix.Add(Dry, 1);
        mix.Add(echo, 1);
        mix.Add(wet, reverbWet);
        var dcL = new OnePole(Rate, 12);
        var dcR = new OnePole(Rate, 12);
        mix = mix.Through((l, r) => (dcL.High(l), dcR.High(r)));
        Mastering.SoftClip(mix.L, mix.R);
        Mastering.Normalise(-1, mix.L, mix.R);
        return (mix.L, mix.R);
    }
}

static class Mastering
{
    public static double Peak(params double[][] channels) => channels.Max(c => c.Max(Math.Abs));

    public static void Normalise(double peakDb, params double[][] channels)
    {
        double gain = Math.Pow(10, peakDb / 20) / Peak(channels);
        foreach (var c in channels)
            for (int i = 0; i < c.Length; i++) c[i] *= gain;
    }

    /// <summary>Rounds off only the loudest transients (kick on bass), leaving the body linear.</summary>
    public static void SoftClip(params double[][] channels)
    {
        double peak = Peak(channels);
        double knee = 0.6 * peak;
        foreach (var c in channels)
            for (int i = 0; i < c.Length; i++)
            {
                double a = Math.Abs(c[i]);
                if (a > knee) c[i] = Math.Sign(c[i]) * (knee + (peak - knee) * 0.6 * Math.Tanh((a - knee) / ((peak - knee) * 0.6)));
            }
    }
}
