/*
 * Tests JsonRecord, which turns plain objects into compact JSON and back. Progress and Record are
 * the sample types, with Record mixing public fields, a private serialized one and an excluded
 * one. The tests compare exact output, read partial and malformed text, and send floats and very
 * long strings through a full round trip.
 */
using System.Numerics;

namespace Pucker.Engine.Tests.Content;

public class JsonRecordTests
{
    public sealed class Progress
    {
        public int levelIndex;
        public int kissCount;
    }

    public sealed class Record
    {
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public List<string> testGroupValues = new();
        public float urpDpi;
        public string userData = "";
        public Vector3 where;
        public Progress nested = new();
        /// <summary>
        /// Private but written and read because of its attribute, whereas the public field after it
        /// is left out. The defaults 3 and 9 make either mistake visible.
        /// </summary>
        [SerializeField] int hidden = 3;
        [NonSerialized] public int skipped = 9;

        public int Hidden => hidden;
    }

    [Fact]
    public void Writes_compactly_in_declaration_order()
    {
        var r = new Record
        {
            totalPlayTime = 12.5,
            testGroupValues = ["LevelTable_50", "ClearWait_2000"],
            urpDpi = 400,
            userData = JsonRecord.ToJson(new Progress { levelIndex = 3, kissCount = 7 }),
        };
        Assert.Equal(
            "{\"totalPlayTime\":12.5,\"vibrationEnabled\":true,\"testGroupValues\":[\"LevelTable_50\",\"ClearWait_2000\"],\"urpDpi\":400," +
            "\"userData\":\"{\\\"levelIndex\\\":3,\\\"kissCount\\\":7}\",\"where\":{\"x\":0,\"y\":0,\"z\":0},\"nested\":{\"levelIndex\":0,\"kissCount\":0},\"hidden\":3}",
            JsonRecord.ToJson(r));
    }

    [Fact]
    public void Reads_members_in_any_order_and_keeps_defaults_for_absent_ones()
    {
        // An unknown name is ignored. The text also offers 1 for skipped, which must keep its 9,
        // and 8 for hidden, which must be taken.
        var r = JsonRecord.FromJson<Record>("{\"urpDpi\":320.5,\"unknown\":1,\"userData\":\"{\\\"kissCount\\\":2}\",\"hidden\":8,\"skipped\":1}");
        Assert.Equal(320.5f, r.urpDpi);
        Assert.True(r.vibrationEnabled);
        Assert.Empty(r.testGroupValues);
        Assert.Equal(8, r.Hidden);
        Assert.Equal(9, r.skipped);
        Assert.Equal(2, JsonRecord.FromJson<Progress>(r.userData).kissCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"urpDpi\":\"fast\"}")]
    public void Bad_text_throws_a_format_error(string text)
    {
        // Throws demands exactly FormatException, so a parser's own JsonException must not leak
        // out. The cases are empty text, non-JSON, an array where an object is needed, and a
        // string for a float.
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Record>(text));
    }

    [Fact]
    public void Round_trips_floats_exactly()
    {
        // Neither value has a short decimal form, so writing too few digits would change them on
        // the way back.
        var r = new Record { urpDpi = 0.1f + 0.2f, totalPlayTime = 1.0 / 3.0 };
        var back = JsonRecord.FromJson<Record>(JsonRecord.ToJson(r));
        Assert.Equal(r.urpDpi, back.urpDpi);
        Assert.Equal(r.totalPlayTime, back.totalPlayTime);
    }

    [Fact]
    public void A_large_record_leaves_the_next_one_intact()
    {
        // The closing quote needs escaping after 100,000 non-ASCII characters, so a mistake at the
        // far end of the long text shows.
        var big = new Record { userData = new string('é', 100_000) + "\"" };
        Assert.Equal(big.userData, JsonRecord.FromJson<Record>(JsonRecord.ToJson(big)).userData);
        // Anything left over from the large record would appear in this small one.
        Assert.Equal("{\"levelIndex\":1,\"kissCount\":2}", JsonRecord.ToJson(new Progress { levelIndex = 1, kissCount = 2 }));
    }
}
