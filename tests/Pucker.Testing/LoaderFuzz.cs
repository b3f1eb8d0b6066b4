using System.Security.Cryptography;
using System.Text;
using Pucker.Engine;

namespace Pucker.Testing;

/// <summary>
/// Seeded mutations of real input files: the same seed gives the same inputs on every machine, so a failure
/// names an input index that reproduces. JSON inputs also get token-level damage (spliced tokens, huge
/// numbers, NaN texts, deep nesting, BOMs, broken UTF-8); binary inputs get damaged size fields.
/// </summary>
public sealed class Mutator
{
    readonly Random random;
    readonly byte[][] seeds;
    readonly bool json;
    readonly List<byte[]> tokens = new();

    static readonly string[] numberTexts =
    [
        "1e400", "-1e400", "1e39", "-1e39", "1e-400", "99999999999999999999", "-99999999999999999999", "2147483648", "-2147483649",
        "9223372036854775808", "18446744073709551616", "4294967296", "0.5", "-0", "-1", "0", "1.0e+308", "123456789012345678901234567890.5",
        "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "nan", "1e", "01", ".5", "+1",
    ];

    static readonly string[] valueTexts =
    [
        "null", "true", "false", "\"\"", "[]", "{}", "\"\\uD800\"", "\"\\uDC00x\"", "\"a\\u0000b\"", "\"..\"", "\"../../x\"", "\"/etc/passwd\"",
        "\"@\"", "\"@/#\"", "\"#\"", "\"C:\\\\x\"", "[null]", "[[]]", "{\"\":0}", "\"" + new string('x', 5000) + "\"", "\"Drag, Throw\"", "\" 7\"", "\"-1\"",
    ];

    public Mutator(int seed, IEnumerable<byte[]> seedFiles, bool json)
    {
        random = new Random(seed);
        seeds = seedFiles.ToArray();
        if (seeds.Length == 0) throw new ArgumentException("no seed inputs");
        this.json = json;
        if (json)
        {
            foreach (var s in seeds) tokens.AddRange(Tokens(s).Select(t => s.AsSpan(t.start, t.length).ToArray()));
        }
    }

    /// <summary>The next damaged input and a short account of what was done to which seed.</summary>
    public byte[] Next(out string how)
    {
        int seedIndex = random.Next(seeds.Length);
        var data = new List<byte>(seeds[seedIndex]);
        var steps = new StringBuilder("seed " + seedIndex);
        int count = 1 + random.Next(random.Next(4) == 0 ? 8 : 3);
        for (int i = 0; i < count; i++) steps.Append(", ").Append(Apply(data));
        how = steps.ToString();
        return data.ToArray();
    }

    string Apply(List<byte> d)
    {
        int kinds = json ? 16 : 9;
        switch (random.Next(kinds))
        {
            case 0:
                if (d.Count == 0) goto case 2;
                { int at = random.Next(d.Count); d[at] ^= (byte)(1 << random.Next(8)); return "bit flip at " + at; }
            case 1:
                if (d.Count == 0) goto case 2;
                { int at = random.Next(d.Count); d[at] = (byte)random.Next(256); return "byte at " + at; }
            case 2:
                {
                    int at = random.Next(d.Count + 1), n = 1 + random.Next(8);
                    var b = new byte[n];
                    random.NextBytes(b);
                    d.InsertRange(at, b);
                    return "inserted " + n + " bytes at " + at;
                }
            case 3:
                if (d.Count == 0) goto case 2;
                {
                    int at = random.Next(d.Count), n = Math.Min(d.Count - at, 1 + random.Next(random.Next(2) == 0 ? 4 : 64));
                    d.RemoveRange(at, n);
                    return "deleted " + n + " bytes at " + at;
                }
            case 4:
                { int at = random.Next(d.Count + 1); d.RemoveRange(at, d.Count - at); return "cut at " + at; }
            case 5:
                {
                    // Another seed's tail on this one's head.
                    var other = seeds[random.Next(seeds.Length)];
                    int at = random.Next(d.Count + 1), from = random.Next(other.Length + 1);
                    d.RemoveRange(at, d.Count - at);
                    d.AddRange(other.AsSpan(from).ToArray());
                    return "spliced at " + at;
                }
            case 6:
            case 7:
                {
                    // A size or count field: an aligned 16- or 32-bit value set to an edge.
                    if (d.Count < 4) goto case 2;
                    int at = random.Next(d.Count / 2) * 2;
                    uint[] edges = [0, 1, 2, 0x7f, 0x80, 0xff, 0x7fff, 0x8000, 0xffff, 0x7fffffff, 0x80000000, 0xffffffff, 0xfffffffe, 16, 44];
                    uint v = edges[random.Next(edges.Length)];
                    bool wide = at + 4 <= d.Count && random.Next(2) == 0;
                    for (int i = 0; i < (wide ? 4 : 2); i++) d[at + i] = (byte)(v >> (8 * i));
                    return (wide ? "u32 " : "u16 ") + v + " at " + at;
                }
            case 8:
                {
                    if (d.Count < 2) goto case 2;
                    int at = random.Next(d.Count), n = Math.Min(d.Count - at, 1 + random.Next(32)), to = random.Next(d.Count + 1);
                    d.InsertRange(to, d.GetRange(at, n));
                    return "copied " + n + " bytes to " + to;
                }
            case 9:
                return ReplaceToken(d, tokens[random.Next(tokens.Count)], "token from a seed");
            case 10:
                return ReplaceToken(d, Encoding.UTF8.GetBytes(numberTexts[random.Next(numberTexts.Length)]), "number text", numbersOnly: true);
            case 11:
                return ReplaceToken(d, Encoding.UTF8.GetBytes(valueTexts[random.Next(valueTexts.Length)]), "value text");
            case 12:
                {
                    // Nesting around one token: shallow, just past the readers' limits, or far past them.
                    int[] depths = [10, 65, 129, 2000, 100000];
                    int depth = depths[random.Next(depths.Length)];
                    bool arrays = random.Next(2) == 0;
                    var open = new StringBuilder();
                    for (int i = 0; i < depth; i++) open.Append(arrays ? "[" : "{\"a\":");
                    var close = arrays ? new string(']', depth) : new string('}', depth);
                    var toks = Tokens(d.ToArray());
                    if (toks.Count == 0) { d.AddRange(Encoding.UTF8.GetBytes(open.ToString())); return "nesting " + depth; }
                    var (s, l) = toks[random.Next(toks.Count)];
                    if (random.Next(3) > 0) d.InsertRange(s + l, Encoding.UTF8.GetBytes(close));
                    d.InsertRange(s, Encoding.UTF8.GetBytes(open.ToString()));
                    return "nesting " + depth + (arrays ? " arrays" : " objects");
                }
            case 13:
                {
                    byte[][] boms = [[0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xFF, 0xFE, 0, 0], [0xEF, 0xBB]];
                    var bom = boms[random.Next(boms.Length)];
                    d.InsertRange(0, bom);
                    return "byte order mark " + Convert.ToHexString(bom);
                }
            case 14:
                {
                    // Broken UTF-8 inside a string (or anywhere).
                    byte[][] bad = [[0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0x80]];
                    var b = bad[random.Next(bad.Length)];
                    var strings = Tokens(d.ToArray()).Where(t => d[t.start] == '"' && t.length >= 2).ToList();
                    int at = strings.Count > 0 && random.Next(4) > 0 ? strings[random.Next(strings.Count)].start + 1 : random.Next(d.Count + 1);
                    d.InsertRange(at, b);
                    return "bad UTF-8 " + Convert.ToHexString(b) + " at " + at;
                }
            default:
                {
                    // A member written twice, or a token range duplicated.
                    var toks = Tokens(d.ToArray());
                    if (toks.Count < 2) goto case 2;
                    int a = random.Next(toks.Count), b = Math.Min(toks.Count - 1, a + random.Next(6));
                    int start = toks[a].start, end = toks[b].start + toks[b].length;
                    var slice = d.GetRange(start, end - start);
                    slice.Insert(0, (byte)',');
                    d.InsertRange(end, slice);
                    return "repeated tokens " + a + ".." + b;
                }
        }
    }

    string ReplaceToken(List<byte> d, byte[] with, string what, bool numbersOnly = false)
    {
        var toks = Tokens(d.ToArray());
        if (numbersOnly) toks = toks.Where(t => d[t.start] is (byte)'-' or >= (byte)'0' and <= (byte)'9').ToList();
        if (toks.Count == 0)
        {
            d.InsertRange(random.Next(d.Count + 1), with);
            return what + " inserted";
        }
        var (s, l) = toks[random.Next(toks.Count)];
        d.RemoveRange(s, l);
        d.InsertRange(s, with);
        return what + " at " + s;
    }

    /// <summary>Rough JSON tokens: strings, numbers and words, and single punctuation.</summary>
    static List<(int start, int length)> Tokens(byte[] b)
    {
        var list = new List<(int, int)>();
        int i = 0;
        while (i < b.Length && list.Count < 20000)
        {
            byte c = b[i];
            if (c is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') { i++; continue; }
            int start = i;
            if (c == '"')
            {
                i++;
                while (i < b.Length && b[i] != '"') i += b[i] == '\\' ? 2 : 1;
                i = Math.Min(b.Length, i + 1);
            }
            else if (c is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)',' or (byte)':') i++;
            else
            {
                while (i < b.Length && b[i] is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)',' or (byte)':' or (byte)'"')) i++;
            }
            list.Add((start, i - start));
        }
        return list;
    }
}

/// <summary>A folder's files with the hashes of their contents, to prove that a load wrote nothing it should not.</summary>
public sealed class FolderState
{
    readonly Dictionary<string, string> files;

    FolderState(Dictionary<string, string> files) => this.files = files;

    /// <summary>Every file under the folder; contents are hashed unless only sizes and write times are asked for (large folders).</summary>
    public static FolderState Take(string dir, bool hash = true)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(dir))
        {
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
                var info = new FileInfo(f);
                files[rel] = hash ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))) : info.Length + "@" + info.LastWriteTimeUtc.Ticks;
            }
        }
        return new FolderState(files);
    }

    /// <summary>Files added, removed or changed since this state, apart from the ones the loader may write.</summary>
    public List<string> ChangesTo(FolderState after, Func<string, bool>? allowed = null)
    {
        var changes = new List<string>();
        foreach (var (name, h) in files)
        {
            if (allowed?.Invoke(name) == true) continue;
            if (!after.files.TryGetValue(name, out var h2)) changes.Add("removed " + name);
            else if (h2 != h) changes.Add("changed " + name);
        }
        foreach (var name in after.files.Keys)
        {
            if (!files.ContainsKey(name) && allowed?.Invoke(name) != true) changes.Add("added " + name);
        }
        return changes;
    }
}

/// <summary>
/// Runs a loader over many damaged inputs: on a thread of an ordinary stack size (so deep input that recurses
/// too far shows), one input at a time under a watchdog, and collects every input that broke a rule.
/// </summary>
public static class LoaderFuzz
{
    /// <summary>Where the inputs that broke a rule are written, to replay them with tools/Fuzz.</summary>
    public static readonly string FailureDir = Path.Combine(Path.GetTempPath(), "pucker-fuzz-failures");

    /// <summary>
    /// Feeds count inputs made from the seeds to run, which loads one and returns the rules it broke (none when
    /// all held). The log's errors during each input are passed in; an input may log at most one error, and that
    /// error must contain source (the file or setting it came from). Returns the failures, each with its input saved.
    /// </summary>
    public static List<string> Run(string name, IEnumerable<byte[]> seeds, bool json, int count, string source,
        Func<byte[], List<string>, List<string>> run, int seed = 1, double secondsPerInput = 10, int maxErrors = 1)
    {
        var mutator = new Mutator(seed, seeds, json);
        var failures = new List<string>();
        var inputs = new List<(byte[] data, string how)>(count);
        for (int i = 0; i < count; i++) inputs.Add((mutator.Next(out var how), how));
        int current = -1;
        Exception? crash = null;
        using var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < inputs.Count; i++)
                {
                    Volatile.Write(ref current, i);
                    var errors = new List<string>();
                    List<string> broken;
                    // Only this test's records: tests beside it log their own.
                    var test = TestLog.CurrentTest;
                    Action<string, string, LogType> listen = (m, _, t) =>
                    {
                        if (test != null && TestLog.CurrentTest != test) return;
                        if (t is LogType.Error or LogType.Exception) lock (errors) errors.Add(m);
                    };
                    Log.MessageReceived += listen;
                    try
                    {
                        broken = run(inputs[i].data, errors);
                    }
                    catch (Exception e)
                    {
                        broken = ["an exception escaped: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace];
                    }
                    finally
                    {
                        Log.MessageReceived -= listen;
                    }
                    if (errors.Count > maxErrors) broken.Add(errors.Count + " errors for one input: " + string.Join(" | ", errors.Take(3)));
                    foreach (var e in errors)
                    {
                        if (!e.Contains(source, StringComparison.Ordinal)) broken.Add("the error does not name " + source + ": " + e);
                        if (e.Contains('\n')) broken.Add("the error is not one line: " + e);
                    }
                    if (broken.Count > 0 && failures.Count < 20) failures.Add(Save(name, i, inputs[i], broken));
                }
            }
            catch (Exception e)
            {
                crash = e;
            }
            finally
            {
                done.Set();
            }
        }, 1 << 20) { IsBackground = true, Name = "fuzz " + name };
        worker.Start();
        int last = -2;
        var since = DateTime.UtcNow;
        while (!done.Wait(200))
        {
            int now = Volatile.Read(ref current);
            if (now != last)
            {
                last = now;
                since = DateTime.UtcNow;
            }
            else if ((DateTime.UtcNow - since).TotalSeconds > secondsPerInput)
            {
                // The worker stays stuck in the background; the test run goes on without it.
                failures.Add(Save(name, now, inputs[now], ["no answer after " + secondsPerInput + " s (a hang)"]));
                return failures;
            }
        }
        if (crash != null) failures.Add("the run itself failed: " + crash);
        return failures;
    }

    static string Save(string name, int index, (byte[] data, string how) input, List<string> broken)
    {
        Directory.CreateDirectory(FailureDir);
        string file = Path.Combine(FailureDir, name + "-" + index + ".bin");
        File.WriteAllBytes(file, input.data);
        return name + " input " + index + " (" + input.how + "; saved as " + file + "): " + string.Join("; ", broken);
    }

    /// <summary>The real content folder's files of one kind, as seeds.</summary>
    public static List<byte[]> ContentFiles(string folder, string pattern, int max = 40)
    {
        var dir = Path.Combine(Resources.ContentRoot, folder);
        return Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Take(max).Select(File.ReadAllBytes).ToList();
    }

    /// <summary>A copy of the real content folder, for loads whose input file must sit among the real files it refers to.</summary>
    public static string CopyContent(string into)
    {
        string from = Resources.ContentRoot;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(into, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, true);
        }
        return into;
    }
}
