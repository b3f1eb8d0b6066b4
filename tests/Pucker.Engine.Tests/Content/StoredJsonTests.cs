/*
 * Compares stored JSON with expected text for two writers, JsonRecord.ToJson and the preference
 * file. The nested classes are sample records whose field values sit at the edges of the format.
 * Each theory row carries a name and the expected text; the name picks a factory from records or a
 * set of writes from preferenceSets, and AssertBytes compares the outcome. Field names, their
 * order and their values are all part of the expected text, so changing a sample class means
 * changing its row.
 */
using System.Numerics;
using System.Text;
using Pucker.Engine.Platform;

namespace Pucker.Engine.Tests.Content;

/// <summary>
/// Files already on players' machines must read back the same and diff cleanly against new ones, so every
/// stored JSON form is pinned here byte for byte: records and the preference file (the service stand-ins pin theirs
/// beside them, in the kit's tests).
/// </summary>
public sealed class StoredJsonTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "pucker-stored-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the real clock before
    /// it is replaced.
    /// </summary>
    readonly Func<DateTime> clock = Time.utcNow;

    public StoredJsonTests()
    {
        // A tick is 100 ns, so 6789012 ticks add 0.6789012 s and use all seven fractional digits.
        // The clock is static and stays replaced until Dispose.
        Time.utcNow = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(6789012);
    }

    public void Dispose()
    {
        Time.utcNow = clock;
        Preferences.Close();
        // Record tests never open the preferences, so the directory may not exist.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Enums are stored as their numbers: 5, -3, and 42 for a value with no name.
    /// </summary>
    public enum Mood { Calm, Angry = 5, Low = -3 }

    [Flags]
    public enum Bits : byte { A = 1, B = 2, C = 4 }

    /// <summary>
    /// Quotes, backslashes and characters below U+0020 are escaped, with short forms such as \n
    /// where JSON has them. U+007F, the line separators, HTML characters, accents and emoji stay as
    /// they are. Half of a surrogate pair has no UTF-8 form and ends up as U+FFFD.
    /// </summary>
    public sealed class Texts
    {
        public string? quotes = "say \"hi\"";
        public string? slashes = "C:\\dir\\file / a/b";
        public string? controls = "\0\u0001\u001f\u007f";
        public string? whitespace = "\b\f\n\r\t";
        public string? separators = "\u0085\u2028\u2029\u00a0\ufeff";
        public string? html = "<a href='x'>&amp;+`</a>";
        public string? accents = "café Ünïcødé ß";
        public string? japanese = "日本語のテキスト、カタカナ";
        public string? emoji = "😀👍🏽🇯🇵";
        public string? loneHigh = "a\ud800b";
        public string? loneLow = "\udc00";
        public string? empty = "";
        public string? none;
        public char letter = 'x';
        public char quote = '"';
        public char control = '\u0002';
        public char accent = 'é';
        public char halfPair = '\ud83d';
    }

    /// <summary>
    /// Numbers use the shortest digits that read back as the same float, so 123456789f, which a
    /// float can't hold exactly, is stored as 123456790. Whole values have no decimal point,
    /// negative zero keeps its sign, and NaN and the infinities become strings because JSON has no
    /// number for them.
    /// </summary>
    public sealed class Floats
    {
        public float tenth = 0.1f;
        public float tiny = 1e-7f;
        public float big = 123456789f;
        public float sum = 0.1f + 0.2f;
        public float max = float.MaxValue;
        public float min = float.MinValue;
        public float epsilon = float.Epsilon;
        public float negZero = -0f;
        public float whole = 400f;
        public float nan = float.NaN;
        public float inf = float.PositiveInfinity;
        public float negInf = float.NegativeInfinity;
    }

    /// <summary>
    /// Large values stay in plain digits at 1e15 and take an exponent by 1e21.
    /// </summary>
    public sealed class Doubles
    {
        public double tenth = 0.1;
        public double tiny = 1e-7;
        public double big = 123456789.0;
        public double third = 1.0 / 3.0;
        public double max = double.MaxValue;
        public double epsilon = double.Epsilon;
        public double huge = 1e21;
        public double large = 1e15;
        public double negZero = -0.0;
        public double nan = double.NaN;
        public double inf = double.PositiveInfinity;
        public double negInf = double.NegativeInfinity;
    }

    /// <summary>
    /// The 64-bit and decimal limits are written digit for digit; going through a double would lose
    /// their last digits. A decimal also keeps its scale, so 1.50m is stored as 1.50, not 1.5.
    /// </summary>
    public sealed class Integers
    {
        public long longMax = long.MaxValue;
        public long longMin = long.MinValue;
        public ulong ulongMax = ulong.MaxValue;
        public int intMin = int.MinValue;
        public uint uintMax = uint.MaxValue;
        public short shortMin = short.MinValue;
        public ushort ushortMax = ushort.MaxValue;
        public sbyte sbyteMin = sbyte.MinValue;
        public byte byteMax = byte.MaxValue;
        public decimal money = 1.50m;
        public decimal decimalMax = decimal.MaxValue;
        public decimal decimalTiny = 0.0000000001m;
        public bool yes = true;
        public bool no;
        public Mood mood = Mood.Angry;
        public Mood low = Mood.Low;
        public Mood undefined = (Mood)42;
        public Bits bits = Bits.A | Bits.C;
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// Vectors, quaternions and colours are stored as objects with one number per component. A UTC
    /// time ends in Z and an unspecified one has no suffix; both carry seven fractional digits,
    /// even when these are zero.
    /// </summary>
    public sealed class Shapes
    {
        public Vector2 v2 = new(0.1f, -0f);
        public Vector3 v3 = new(1, 2.5f, 1e-7f);
        public Vector3 odd = new(float.NaN, float.PositiveInfinity, 0);
        public Quaternion q = Quaternion.Identity;
        public Color color = new(1, 0.5f, 0.25f, 0.1f);
        public DateTime utc = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddTicks(6789012);
        public DateTime unspecified = new(1999, 12, 31, 23, 59, 59);
        public Point point = new() { x = 1, y = -2 };
    }

    public sealed class Leaf
    {
        public string name = "leaf";
        public double weight = 0.5;
    }

    public sealed class Lists
    {
        public List<int> emptyInts = new();
        public List<string?> strings = ["a", null, "", "\"q\"", "日本"];
        public int[] array = [1, -2, 3];
        public float[] floats = [0.1f, float.NaN];
        public List<List<int>> nested = [[1], [], [2, 3]];
        public List<Leaf?> records = [new Leaf(), null];
        public List<int>? none;
        public string[] emptyArray = [];
        /// <summary>
        /// Elements are written by their runtime type: the Leaf becomes an object and the char a
        /// one-letter string.
        /// </summary>
        public List<object?> mixed = [1, "two", 3.5, true, null, new Leaf(), 'c'];
        /// <summary>
        /// The dictionary and the set below have contents, yet both are stored as null.
        /// </summary>
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        public HashSet<int> set = [1];
    }

    /// <summary>
    /// Base fields come before those of the derived class, and the protected one is stored because
    /// of its SerializeField attribute.
    /// </summary>
    public class Base
    {
        public int baseField = 1;
        [SerializeField] protected string hiddenBase = "b";
    }

    public sealed class Chain
    {
        public int depth;
        public Chain? next;

        /// <summary>
        /// Builds n + 1 links, numbered from n down to 0.
        /// </summary>
        public static Chain Make(int n)
        {
            var c = new Chain { depth = n };
            if (n > 0) c.next = Make(n - 1);
            return c;
        }
    }

    /// <summary>
    /// Shows which members are stored. Public instance fields and the private one marked
    /// SerializeField are written in declaration order. The constant, the static, the readonly
    /// field, the NonSerialized field and the properties are left out, while the delegate keeps its
    /// name with null as its value.
    /// </summary>
    public sealed class Nested : Base
    {
        public const int Constant = 4;
        public static int shared = 5;
        public readonly int fixedValue = 3;
        public Leaf leaf = new() { name = "in \"quotes\"", weight = 1e-7 };
        public Leaf? missing;
        /// <summary>
        /// Longer than the writer will follow: the output holds ten links, depth 13 down to 4, and
        /// then null, although the object has further links.
        /// </summary>
        public Chain chain = Chain.Make(13);
        [SerializeField] int secret = 7;
        [NonSerialized] public int skipped = 9;
        public Action? callback = () => { };
        public object? boxed = 12;
        public object? boxedText = "t";
        public int 日本 = 1;
        /// <summary>
        /// JSON held in a string field is escaped once more when the outer record is written, so a
        /// quote that was already escaped gains further backslashes.
        /// </summary>
        public string inner = JsonRecord.ToJson(new Leaf { name = "a\\b \"c\" 日本 😀" });

        public int Property { get; set; } = 6;

        public int Secret => secret;
    }

    /// <summary>
    /// Factories keep the cases apart, since each run builds a fresh object. The keys must match
    /// the names in RecordCases, or the lookup throws.
    /// </summary>
    static readonly Dictionary<string, Func<object?>> records = new()
    {
        ["texts"] = () => new Texts(),
        ["floats"] = () => new Floats(),
        ["doubles"] = () => new Doubles(),
        ["integers"] = () => new Integers(),
        ["shapes"] = () => new Shapes(),
        ["lists"] = () => new Lists(),
        ["nested"] = () => new Nested(),
        ["struct"] = () => new Point { x = -1, y = 2 },
        ["empty record"] = () => new Chain(),
        ["null"] = () => null,
    };

    /// <summary>
    /// A null record gives {}, whereas a null field inside a record is written as null.
    /// </summary>
    public static TheoryData<string, string> RecordCases => new()
    {
        { "texts", "{\"quotes\":\"say \\\"hi\\\"\",\"slashes\":\"C:\\\\dir\\\\file / a/b\",\"controls\":\"\\u0000\\u0001\\u001f\u007f\",\"whitespace\":\"\\b\\f\\n\\r\\t\",\"separators\":\"\u0085\u2028\u2029\u00a0\ufeff\",\"html\":\"<a href='x'>&amp;+`</a>\",\"accents\":\"caf\u00e9 \u00dcn\u00efc\u00f8d\u00e9 \u00df\",\"japanese\":\"\u65e5\u672c\u8a9e\u306e\u30c6\u30ad\u30b9\u30c8\u3001\u30ab\u30bf\u30ab\u30ca\",\"emoji\":\"\ud83d\ude00\ud83d\udc4d\ud83c\udffd\ud83c\uddef\ud83c\uddf5\",\"loneHigh\":\"a\ufffdb\",\"loneLow\":\"\ufffd\",\"empty\":\"\",\"none\":null,\"letter\":\"x\",\"quote\":\"\\\"\",\"control\":\"\\u0002\",\"accent\":\"\u00e9\",\"halfPair\":\"\ufffd\"}" },
        { "floats", "{\"tenth\":0.1,\"tiny\":1E-07,\"big\":123456790,\"sum\":0.3,\"max\":3.4028235E+38,\"min\":-3.4028235E+38,\"epsilon\":1E-45,\"negZero\":-0,\"whole\":400,\"nan\":\"NaN\",\"inf\":\"Infinity\",\"negInf\":\"-Infinity\"}" },
        { "doubles", "{\"tenth\":0.1,\"tiny\":1E-07,\"big\":123456789,\"third\":0.3333333333333333,\"max\":1.7976931348623157E+308,\"epsilon\":5E-324,\"huge\":1E+21,\"large\":1000000000000000,\"negZero\":-0,\"nan\":\"NaN\",\"inf\":\"Infinity\",\"negInf\":\"-Infinity\"}" },
        { "integers", "{\"longMax\":9223372036854775807,\"longMin\":-9223372036854775808,\"ulongMax\":18446744073709551615,\"intMin\":-2147483648,\"uintMax\":4294967295,\"shortMin\":-32768,\"ushortMax\":65535,\"sbyteMin\":-128,\"byteMax\":255,\"money\":1.50,\"decimalMax\":79228162514264337593543950335,\"decimalTiny\":0.0000000001,\"yes\":true,\"no\":false,\"mood\":5,\"low\":-3,\"undefined\":42,\"bits\":5}" },
        { "shapes", "{\"v2\":{\"x\":0.1,\"y\":-0},\"v3\":{\"x\":1,\"y\":2.5,\"z\":1E-07},\"odd\":{\"x\":\"NaN\",\"y\":\"Infinity\",\"z\":0},\"q\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"color\":{\"r\":1,\"g\":0.5,\"b\":0.25,\"a\":0.1},\"utc\":\"2026-01-02T03:04:05.6789012Z\",\"unspecified\":\"1999-12-31T23:59:59.0000000\",\"point\":{\"x\":1,\"y\":-2}}" },
        { "lists", "{\"emptyInts\":[],\"strings\":[\"a\",null,\"\",\"\\\"q\\\"\",\"\u65e5\u672c\"],\"array\":[1,-2,3],\"floats\":[0.1,\"NaN\"],\"nested\":[[1],[],[2,3]],\"records\":[{\"name\":\"leaf\",\"weight\":0.5},null],\"none\":null,\"emptyArray\":[],\"mixed\":[1,\"two\",3.5,true,null,{\"name\":\"leaf\",\"weight\":0.5},\"c\"],\"map\":null,\"set\":null}" },
        { "nested", "{\"baseField\":1,\"hiddenBase\":\"b\",\"leaf\":{\"name\":\"in \\\"quotes\\\"\",\"weight\":1E-07},\"missing\":null,\"chain\":{\"depth\":13,\"next\":{\"depth\":12,\"next\":{\"depth\":11,\"next\":{\"depth\":10,\"next\":{\"depth\":9,\"next\":{\"depth\":8,\"next\":{\"depth\":7,\"next\":{\"depth\":6,\"next\":{\"depth\":5,\"next\":{\"depth\":4,\"next\":null}}}}}}}}}},\"secret\":7,\"callback\":null,\"boxed\":12,\"boxedText\":\"t\",\"\u65e5\u672c\":1,\"inner\":\"{\\\"name\\\":\\\"a\\\\\\\\b \\\\\\\"c\\\\\\\" \u65e5\u672c \ud83d\ude00\\\",\\\"weight\\\":0.5}\"}" },
        { "struct", "{\"x\":-1,\"y\":2}" },
        { "empty record", "{\"depth\":0,\"next\":null}" },
        { "null", "{}" },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void Records_are_stored_as_before(string name, string expected)
    {
        AssertBytes(expected, Encoding.UTF8.GetBytes(JsonRecord.ToJson(records[name]())));
    }

    /// <summary>
    /// The writes in "mixed" are deliberately out of key order, and an empty key and an empty value
    /// are among them.
    /// </summary>
    static readonly Dictionary<string, Action> preferenceSets = new()
    {
        ["empty"] = () => { },
        ["mixed"] = () =>
        {
            Preferences.SetString("b", "text with \"quotes\", \\ and \n");
            Preferences.SetInt("a", 12);
            Preferences.SetInt("B", int.MinValue);
            Preferences.SetInt("max", int.MaxValue);
            Preferences.SetString("", "");
            Preferences.SetString("日本", "日本語 😀 é");
            Preferences.SetString("ctl\u0001", "<&>\u2028");
            Preferences.SetString("lone", "\ud800");
        },
        ["record"] = () =>
        {
            Preferences.SetString("Orvane.HyperCasual.SystemService.SaveData", JsonRecord.ToJson(new Nested()));
            Preferences.SetInt("zero", 0);
        },
    };

    /// <summary>
    /// Entries are sorted by character code, not alphabetically by locale: the empty key first,
    /// then "B" before "a", and "日本" last. Lines end in \n with a two-space indent, and an empty
    /// store still has a blank line between its braces.
    /// </summary>
    public static TheoryData<string, string> PreferenceCases => new()
    {
        { "empty", "{\n\n}\n" },
        { "mixed", "{\n  \"\": \"\",\n  \"B\": -2147483648,\n  \"a\": 12,\n  \"b\": \"text with \\\"quotes\\\", \\\\ and \\n\",\n  \"ctl\\u0001\": \"<&>\u2028\",\n  \"lone\": \"\ufffd\",\n  \"max\": 2147483647,\n  \"\u65e5\u672c\": \"\u65e5\u672c\u8a9e \ud83d\ude00 \u00e9\"\n}\n" },
        { "record", "{\n  \"Orvane.HyperCasual.SystemService.SaveData\": \"{\\\"baseField\\\":1,\\\"hiddenBase\\\":\\\"b\\\",\\\"leaf\\\":{\\\"name\\\":\\\"in \\\\\\\"quotes\\\\\\\"\\\",\\\"weight\\\":1E-07},\\\"missing\\\":null,\\\"chain\\\":{\\\"depth\\\":13,\\\"next\\\":{\\\"depth\\\":12,\\\"next\\\":{\\\"depth\\\":11,\\\"next\\\":{\\\"depth\\\":10,\\\"next\\\":{\\\"depth\\\":9,\\\"next\\\":{\\\"depth\\\":8,\\\"next\\\":{\\\"depth\\\":7,\\\"next\\\":{\\\"depth\\\":6,\\\"next\\\":{\\\"depth\\\":5,\\\"next\\\":{\\\"depth\\\":4,\\\"next\\\":null}}}}}}}}}},\\\"secret\\\":7,\\\"callback\\\":null,\\\"boxed\\\":12,\\\"boxedText\\\":\\\"t\\\",\\\"\u65e5\u672c\\\":1,\\\"inner\\\":\\\"{\\\\\\\"name\\\\\\\":\\\\\\\"a\\\\\\\\\\\\\\\\b \\\\\\\\\\\\\\\"c\\\\\\\\\\\\\\\" \u65e5\u672c \ud83d\ude00\\\\\\\",\\\\\\\"weight\\\\\\\":0.5}\\\"}\",\n  \"zero\": 0\n}\n" },
    };

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void The_preference_file_is_stored_as_before(string name, string expected)
    {
        // Opening comes first, so that the writes and the save go to this test's directory.
        Preferences.Open(dir);
        preferenceSets[name]();
        Assert.True(Preferences.Save());
        AssertBytes(expected, File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
    }

    /// <summary>
    /// The text comparison gives a readable difference. The byte comparison then catches what
    /// decoding hides: malformed UTF-8 also decodes to U+FFFD, which some expected texts contain.
    /// </summary>
    static void AssertBytes(string expected, byte[] actual)
    {
        Assert.Equal(expected, Encoding.UTF8.GetString(actual));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), actual);
    }
}
