/*
 * Renders the table of sounds to WAV files in the output folder, measures each one and writes a
 * README.md describing them. Every entry is made, written, checked and printed in turn, and its
 * README row is added in the same pass. Loops are tested for a click at the seam, one-shots for
 * silent edges. A failed check only marks the line and clears ok, so the remaining sounds and the
 * README are still written, and the exit code becomes 1.
 */
using System.Globalization;
using System.Text;
using SoundGen;

// Regenerates every committed game sound into the given folder (default content/Sounds).
string outDir = args.Length > 0 ? args[0] : Path.Combine("content", "Sounds");
Directory.CreateDirectory(outDir);
// Invariant culture keeps the decimal point in the README and console figures the same on every
// machine.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Name becomes the file name and About the README text. Make runs only when the loop reaches the
// entry, and Loop picks which check applies.
var sounds = new (string Name, string About, Func<(int Rate, double[][] Channels)> Make, bool Loop)[]
{
    ("重いパンチ2", "Throw: a short swish that lands in a heavy, driven thump.", () => (Sfx.Rate, [Effects.HeavyPunch()]), false),
    ("Kiss", "Kiss: a lip \"tsk\", a rising \"chu\" pop and two tiny sparkles.", () => (Sfx.Rate, [Effects.Kiss()]), false),
    ("Pop", "Button press: a soft bubble pop.", () => (Sfx.Rate, [Effects.Pop()]), false),
    ("Unlock", "Unlock: the pop followed by a rising two-note bell chime.", () => (Sfx.Rate, [Effects.Unlock()]), false),
    ("Clear", "Level clear jingle: quick C-E-G run into a bright C major chord with twinkles.", () => (Sfx.Rate, [Effects.Clear()]), false),
    ("Hit", "Gimmick hit: a cartoon bonk (thud, wooden knock, crack).", () => (Sfx.Rate, [Effects.Hit()]), false),
    ("Whoosh", "Gimmick whoosh: swept noise swelling past.", () => (Sfx.Rate, [Effects.Whoosh()]), false),
    ("Bounce", "Gimmick bounce: a rubbery upward boop.", () => (Sfx.Rate, [Effects.Bounce()]), false),
    ("Spring", "Gimmick spring: a cartoon boing with a decaying wobble.", () => (Sfx.Rate, [Effects.Spring()]), false),
    ("Shot", "Shooter: a soft toy \"pew\" with a puff of air.", () => (Sfx.Rate, [Effects.Shot()]), false),
    ("Bgm1", "Background loop, 105 BPM, C major: marimba tune, ukulele strum, round bass, soft pad, light kick, clap and shaker.", () => { var (l, r) = Songs.Bgm1(); return (22050, [l, r]); }, true),
    ("Bgm2", "Background loop, 120 BPM, G major: music-box bell tune, marimba arpeggios, pizzicato stabs, bouncy bass, wood block.", () => { var (l, r) = Songs.Bgm2(); return (22050, [l, r]); }, true),
};

var readme = new StringBuilder();
readme.AppendLine("# Sounds");
readme.AppendLine();
readme.AppendLine("Every file here is synthesised by `tools/SoundGen`; regenerate them all with");
readme.AppendLine("`dotnet run --project tools/SoundGen -- content/Sounds`. All are 16-bit PCM WAV.");
readme.AppendLine("Effects are mono 44100 Hz; the two music tracks are stereo 22050 Hz, a whole number of bars long,");
readme.AppendLine("and loop sample-exactly (notes and reverb that ring past the end are wrapped onto the start).");
readme.AppendLine();
readme.AppendLine("| File | Length | Size | Format | What it is |");
readme.AppendLine("|---|---|---|---|---|");

bool ok = true;
foreach (var (name, about, make, loop) in sounds)
{
    var (rate, channels) = make();
    string file = name + ".wav";
    string path = Path.Combine(outDir, file);
    Wav.Write(path, rate, channels);
    // Read after the write, since it needs the finished file. Adding 512 rounds to the nearest KB:
    // 1535 bytes gives 1, 1536 gives 2.
    long kb = (new FileInfo(path).Length + 512) / 1024;
    double seconds = channels[0].Length / (double)rate;
    double peak = Mastering.Peak(channels);
    double rms = Math.Sqrt(channels.Average(c => c.Average(v => v * v)));
    // Takes the worst channel, because offsets of opposite sign would cancel in a joint average.
    double mean = channels.Max(c => Math.Abs(c.Average()));
    string line = $"{file,-16} {seconds,6:F2} s  peak {20 * Math.Log10(peak):F1} dBFS  rms {20 * Math.Log10(rms):F1} dBFS  dc {mean:E1}";
    if (loop)
    {
        // Across the seam (last sample to first) both the step and the change of slope should be
        // no larger than the ordinary ones inside the track; a click shows up in either.
        double seam = channels.Max(c => Math.Abs(c[0] - c[^1]));
        // Second differences centred on the first and on the last sample, each reaching across the
        // seam. For an ending of 0.1, 0.2 and a start of 0.3, 0.4 both are 0; a start of 0.3, 0.2
        // gives a bend of 0.2.
        double bend = channels.Max(c => Math.Max(Math.Abs(c[1] - 2 * c[0] + c[^1]), Math.Abs(c[0] - 2 * c[^1] + c[^2])));
        // The limits come from the track's own sample steps, so a bright track tolerates a larger
        // seam than a dull one.
        double p99 = Percentile(channels, c => Enumerable.Range(1, c.Length - 1).Select(i => Math.Abs(c[i] - c[i - 1])));
        double q99 = Percentile(channels, c => Enumerable.Range(1, c.Length - 2).Select(i => Math.Abs(c[i + 1] - 2 * c[i] + c[i - 1])));
        line += $"  seam step {seam:F4} (p99 {p99:F4}), bend {bend:F4} (p99 {q99:F4})";
        if (seam > p99 || bend > q99) { line += "  SEAM CLICKS"; ok = false; }
    }
    else
    {
        // One-shots must start and end at silence: no click on start or cut.
        double edge = channels.Max(c => Math.Max(Math.Abs(c[0]), Math.Abs(c[^1])));
        line += $"  edges {edge:E1}";
        // With full scale at 1, this threshold is -60 dBFS.
        if (edge > 1e-3) { line += "  EDGE NOT SILENT"; ok = false; }
    }
    Console.WriteLine(line);
    string format = channels.Length == 1 ? $"mono {rate} Hz" : $"stereo {rate} Hz, loops";
    readme.AppendLine($"| `{file}` | {seconds:F2} s | {kb} KB | {format} | {about} |");
}

File.WriteAllText(Path.Combine(outDir, "README.md"), readme.ToString());
return ok ? 0 : 1;

// Pools the values of all channels, sorts them upwards and picks the one 99 % of the way along: of
// 200 values, index 198, the second largest. There must be at least one value.
static double Percentile(double[][] channels, Func<double[], IEnumerable<double>> values)
{
    var all = channels.SelectMany(values).Order().ToArray();
    return all[(int)(all.Length * 0.99)];
}
