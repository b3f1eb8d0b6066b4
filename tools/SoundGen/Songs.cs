/*
 * Renders two 16-bar background loops to left and right sample arrays. Each method builds a Song,
 * reads melody, chord and drum strings into timed events, synthesises a sound per event through
 * Instruments and hands it to Song.Place, which mixes it into the song's buses. Song.Master turns
 * those buses into the finished channels, so it comes last. One seeded Rng feeds both the
 * instruments and the drift in Place, so adding, dropping or reordering calls changes the random
 * values of whatever follows.
 */
namespace SoundGen;

static class Songs
{
    /// <summary>
    /// Song rejects a tempo whose bar is not a whole number of samples at this rate: 22050 * 240 /
    /// 105 gives 50400 and 120 BPM gives 44100, but 110 BPM would throw.
    /// </summary>
    const int rate = 22050;

    /// <summary>Sunny stroll: marimba tune over a ukulele strum, round bass, soft pad, kick, clap and shaker.</summary>
    public static (double[] L, double[] R) Bgm1()
    {
        var song = new Song(rate, 105, 16, seed: 0xB6A1);
        var rng = song.Rng;
        // The count of '|' parts must equal the song's 16 bars. "Dm G" shares one bar, 8 steps
        // each.
        const string chords = "C | Am | F | G | C | Am | Dm G | C | F | G | Em | Am | F | G | C | G7";
        // The '|' ending each of the first three lines separates it from the next; one after the
        // last line would make a 17th bar and throw.
        const string melody =
            "G4:2 C5:2 E5:2 G5:4 E5:2 G5:2 A5:2 | G5:4 E5:2 C5:2 E5:4 r:4 | F5:2 A5:2 C6:2 A5:4 G5:2 F5:2 A5:2 | G5:6 D5:2 B4:4 r:4 |" +
            "G4:2 C5:2 E5:2 G5:4 E5:2 G5:2 C6!:2 | B5:2 A5:2 E5:2 C5:2 A5:4 G5:4 | F5:2 E5:2 D5:2 F5:2 B4:2 D5:2 G5:4 | C5:4 E5:2 G5:2 C6!:4 r:4 |" +
            "A5:2 A5~:2 C6:2 A5:2 G5:2 F5:2 A5:4 | G5:2 G5~:2 B5:2 G5:2 F5:2 D5:2 G5:4 | E5:2 G5:2 B5:4 A5:2 G5:2 E5:4 | A5:3 G5~:1 E5:2 C5:2 E5:8 |" +
            "F5:2 A5:2 C6:2 D6:2 C6:2 A5:2 F5:4 | G5:2 B5:2 D6!:4 B5:2 G5:2 D5:4 | E5:2 G5:2 C6:4 E6!:2 D6:2 C6:4 | B5:2 A5:2 G5:2 F5:2 D5:4 r:4";

        foreach (var n in song.Notes(melody))
        {
            // Only the first pitch is played, so the tune has to be written as single notes.
            double f = Pitch.Hz(n.Midis[0]);
            song.Place(n.Time, Instruments.Marimba(rate, f, n.Velocity, rng), 0.55, 0.1, reverb: 0.25, echo: 0.22);
            // The second half lifts: a bell doubles the tune.
            if (n.Bar >= 8) song.Place(n.Time, Instruments.Bell(rate, f, n.Velocity, 1.0), 0.16, 0.35, reverb: 0.4);
        }

        // Island strum: down, down-up, up-down-up.
        (int Step, bool Down, double Vel)[] strum = [(0, true, 0.75), (4, true, 0.6), (6, false, 0.45), (10, false, 0.5), (12, true, 0.6), (14, false, 0.45)];
        var chordList = song.Chords(chords);
        // Strum steps count from the start of the bar, while the bass steps further down count
        // from the start of the chord.
        foreach (var (bar, startStep, steps, name) in chordList)
        {
            double t0 = (bar * 16 + startStep) * song.Step;

            var ukulele = Song.Voice(name, 60).ToList();
            // A triad gets its lowest tone again an octave up, so C becomes 60, 64, 67, 72; G7
            // already has four tones.
            if (ukulele.Count < 4) ukulele.Add(ukulele[0] + 12);
            // A chord takes only the strokes inside its own span: in "Dm G", Dm gets steps 0, 4
            // and 6, and G gets 10, 12 and 14.
            foreach (var (step, down, vel) in strum.Where(s => s.Step >= startStep && s.Step < startStep + steps))
            {
                // An upstroke runs from the highest string down and leaves out the lowest: 72, 67,
                // 64 for C.
                var strings = down ? ukulele : Enumerable.Reverse(ukulele).Take(3).ToList();
                double t = (bar * 16 + step) * song.Step;
                // Strings start 11 ms apart going down and 8 ms going up, each 8% of the stroke's
                // velocity softer than the one before, so a stroke is heard as a sweep.
                for (int i = 0; i < strings.Count; i++)
                    song.Place(t + i * (down ? 0.011 : 0.008), Instruments.Pluck(rate, Pitch.Hz(strings[i]), song.Step * 1.6, vel * (1 - 0.08 * i), rng, 0.45, 0.6), 0.2, -0.3, reverb: 0.2);
            }

            foreach (var m in Song.Voice(name, 55))
            {
                double f = Pitch.Hz(m), dur = steps * song.Step;
                song.Place(t0, Instruments.Pad(rate, f, dur, 0.5, -7, rng), 0.065, -0.6, reverb: 0.5);
                song.Place(t0, Instruments.Pad(rate, f, dur, 0.5, 0, rng), 0.065, 0, reverb: 0.5);
                song.Place(t0, Instruments.Pad(rate, f, dur, 0.5, 7, rng), 0.065, 0.6, reverb: 0.5);
            }

            // The root lies in 38 to 49, so the fifth can reach 56. A half-bar chord keeps just
            // the first two notes, which end by step 8 and so stay clear of the next chord.
            int root = Song.BassRoot(name), fifth = root + 7;
            (int Step, int Midi, int Len, double Vel)[] line = steps == 16
                ? [(0, root, 5, 0.9), (6, fifth, 2, 0.6), (8, root, 4, 0.8), (12, root + 12, 2, 0.55), (14, fifth, 2, 0.6)]
                : [(0, root, 5, 0.9), (6, fifth, 2, 0.6)];
            foreach (var (step, midi, len, vel) in line)
                song.Place(t0 + step * song.Step, Instruments.Bass(rate, Pitch.Hz(midi), len * song.Step * 0.9, vel), 0.5, 0, reverb: 0.03);
        }

        // The override keys are bar numbers from 1, unlike the Bar values in events, which start
        // at 0; key 8 is the bar just before the bell enters.
        foreach (var (_, t, v) in song.Hits("x.......x.x.....", new() { [8] = "x.......x.x...o.", [16] = "x.......x.x.x.x." }))
            song.Place(t, Instruments.Kick(rate, v), 0.7, 0);
        foreach (var (_, t, v) in song.Hits("....x.......x...", new() { [8] = "....x.......x.ox", [16] = "....x.......x.ox" }))
            song.Place(t, Instruments.Clap(rate, v, rng), 0.2, 0.05, reverb: 0.35);
        foreach (var (_, t, v) in song.Hits("o.x.o.x.o.x.o.xo"))
            song.Place(t, Instruments.Shaker(rate, v, rng), 0.12, 0.4, reverb: 0.1);

        // Master adds the echo into the reverb send, so it is called once, after the last Place.
        // Three steps at 105 BPM put the echo at about 0.43 s.
        return song.Master(reverbFeedback: 0.83, reverbDamp: 0.35, reverbWet: 1.5, echoSteps: 3, echoFeedback: 0.3);
    }

    /// <summary>Toy box bounce: music-box bells lead, marimba arpeggios, pizzicato stabs, oom-pah bass, wood block.</summary>
    public static (double[] L, double[] R) Bgm2()
    {
        var song = new Song(rate, 120, 16, seed: 0xB6A2);
        var rng = song.Rng;
        const string chords = "G | Em | C | D | G | Em | C D | G | C | D | Bm | Em | C | D | Am7 | D7";
        const string melody =
            "D5:2 G5:2 B5:2 D6:2 B5:4 G5:4 | E5:2 G5:2 B5:2 E6:2 D6:4 B5:4 | C6:2 B5:2 A5:2 G5:2 E5:4 G5:4 | F#5:4 A5:4 D6:6 r:2 |" +
            "D5:2 G5:2 B5:2 D6:2 G6!:4 D6:4 | E6:2 D6:2 B5:2 G5:2 E5:4 G5:4 | E5:2 G5:2 C6:4 F#5:2 A5:2 D6:4 | B5:4 A5:2 B5:2 G5:6 r:2 |" +
            "E5:3 E5~:1 G5:2 C6:2 B5:2 C6:2 E6:4 | D6:3 D6~:1 C6:2 B5:2 A5:2 B5:2 A5:4 | B5:3 B5~:1 A5:2 F#5:2 D5:2 F#5:2 B5:4 | G5:4 E5:2 G5:2 B5:8 |" +
            "C6:2 B5:2 C6:2 E6:2 D6:2 C6:2 B5:2 A5:2 | B5:2 A5:2 B5:2 D6:2 A5:4 F#5:4 | A5:2 C6:2 E6!:2 C6:2 B5:2 A5:2 G5:4 | F#5:2 A5:2 C6:2 A5:2 F#5:2 E5:2 D5:4";

        foreach (var n in song.Notes(melody))
        {
            double f = Pitch.Hz(n.Midis[0]);
            song.Place(n.Time, Instruments.Bell(rate, f, n.Velocity, 1.4), 0.5, 0.15, reverb: 0.3, echo: 0.25);
            // A quiet marimba under the bell gives the tune a rounder attack.
            song.Place(n.Time, Instruments.Marimba(rate, f / 2, n.Velocity, rng), 0.12, 0.15, reverb: 0.2);
        }

        // Indices into the four tones below, one per eighth note: up to the octave and back.
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 1];
        foreach (var (bar, startStep, steps, name) in song.Chords(chords))
        {
            double t0 = (bar * 16 + startStep) * song.Step;

            // Keeping three tones and adding the octave gives the arpeggio exactly four entries. A
            // seventh chord loses its highest voiced tone: Am7 is 60, 64, 67, 69 and becomes 60,
            // 64, 67, 72.
            var tones = Song.Voice(name, 60).Take(3).ToList();
            tones.Add(tones[0] + 12);
            for (int e = 0; e < steps / 2; e++)
            {
                // Counting from the bar's start lets a second chord carry the figure on: D in "C
                // D" begins at entry 4.
                int idx = arp[(startStep / 2 + e) % arp.Length];
                song.Place(t0 + e * 2 * song.Step, Instruments.Marimba(rate, Pitch.Hz(tones[idx]), e % 2 == 0 ? 0.7 : 0.5, rng), 0.26, -0.4, reverb: 0.25);
            }

            // Pizzicato stabs on the off-beats 2 and 4.
            var stab = Song.Voice(name, 64);
            foreach (int step in new[] { 4, 12 }.Where(s => s >= startStep && s < startStep + steps))
                for (int i = 0; i < stab.Length; i++)
                    song.Place((bar * 16 + step) * song.Step + i * 0.006, Instruments.Pluck(rate, Pitch.Hz(stab[i]), song.Step * 0.9, 0.6, rng, 0.35, 0.3), 0.16, 0.35, reverb: 0.3);

            foreach (var m in Song.Voice(name, 55))
            {
                double f = Pitch.Hz(m), dur = steps * song.Step;
                song.Place(t0, Instruments.Pad(rate, f, dur, 0.5, -6, rng, 0.25, 0.5, 900), 0.035, -0.6, reverb: 0.5);
                song.Place(t0, Instruments.Pad(rate, f, dur, 0.5, 6, rng, 0.25, 0.5, 900), 0.035, 0.6, reverb: 0.5);
            }

            // A fifth above 50 drops an octave to keep the bass low: G has 43 and 50, but A has 45
            // and 40 rather than 52.
            int root = Song.BassRoot(name), fifth = root + 7 > 50 ? root - 5 : root + 7;
            (int Step, int Midi, int Len, double Vel)[] line = steps == 16
                ? [(0, root, 3, 0.9), (6, root, 1, 0.5), (8, fifth, 3, 0.8), (14, root, 2, 0.5)]
                : [(0, root, 3, 0.9), (6, root, 1, 0.5)];
            foreach (var (step, midi, len, vel) in line)
                song.Place(t0 + step * song.Step, Instruments.Bass(rate, Pitch.Hz(midi), len * song.Step * 0.85, vel), 0.5, 0, reverb: 0.03);
        }

        foreach (var (_, t, v) in song.Hits("x.......x.......", new() { [8] = "x.......x...x.x.", [16] = "x.......x...x.xx" }))
            song.Place(t, Instruments.Kick(rate, v, 52, 100, 0.12), 0.65, 0);
        foreach (var (_, t, v) in song.Hits("....x.......x..o"))
            song.Place(t, Instruments.Wood(rate, 880, v), 0.16, -0.25, reverb: 0.3);
        // Bar starts at 0, so the clap joins in the ninth bar.
        foreach (var (bar, t, v) in song.Hits("....x.......x..."))
            if (bar >= 8) song.Place(t, Instruments.Clap(rate, v, rng), 0.14, 0.1, reverb: 0.35);
        foreach (var (_, t, v) in song.Hits("o.x.o.x.o.x.o.x."))
            song.Place(t, Instruments.Shaker(rate, v, rng), 0.1, 0.45, reverb: 0.1);

        return song.Master(reverbFeedback: 0.82, reverbDamp: 0.3, reverbWet: 1.4, echoSteps: 3, echoFeedback: 0.28);
    }
}
