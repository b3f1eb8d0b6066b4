/*
 * Checks how ResponseCurve computes values between its keys, beyond its ends and for degenerate
 * input, and how curves load from JSON content. The evaluation tests build curves in code and
 * compare them with values worked out by hand. The loading tests write a scratch JSON file, load
 * it through Resources as a CurveHolder, and check either the resulting keys or the logged fault.
 */
using Pucker.Engine.Animation;

namespace Pucker.Engine.Tests.Motion;

/// <summary>
/// The JSON in the loading tests refers to this class and its field by name, so renaming either
/// means changing those strings too.
/// </summary>
public sealed class CurveHolder : DataAsset
{
    public ResponseCurve curve = new();
}

public sealed class ResponseCurveTests
{
    /// <summary>
    /// Slopes are scaled by the segment's length. For "steep" at 0.5, s = 0.25 and the slope term
    /// is 0.140625 × 2 × 2 = 0.5625; adding the smooth step's 0.15625 gives 0.71875.
    /// </summary>
    public static TheoryData<string, float, float> Hermite => new()
    {
        // Flat ends: the smooth step 3s² − 2s³.
        { "flat", 0.25f, 0.15625f },
        { "flat", 0.5f, 0.5f },
        { "flat", 0.75f, 0.84375f },
        // Leaving at slope 2 over a two-second segment overshoots the far key.
        { "steep", 0.5f, 0.71875f },
        { "steep", 1f, 1f },
        { "steep", 1.5f, 1.03125f },
        // Three keys: the second segment alone decides values past the middle key.
        { "hill", 1f, 2f },
        { "hill", 2f, 1f },
        { "hill", 2.5f, 0.3125f },
        // An infinite slope holds the value until the next key.
        { "step", 0.99f, 1f },
        { "step", 1f, 3f },
    };

    /// <summary>
    /// The keys of "hill" are given out of order, so its rows also require the constructor to sort
    /// them by time.
    /// </summary>
    static ResponseCurve Named(string name) => name switch
    {
        "flat" => new ResponseCurve(new Keyframe(0, 0), new Keyframe(1, 1)),
        "steep" => new ResponseCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1)),
        "hill" => new ResponseCurve(new Keyframe(3, 0), new Keyframe(0, 0), new Keyframe(1, 2)),
        "step" => new ResponseCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Hermite))]
    public void Segments_are_cubic_hermite_between_keys(string curve, float time, float expected)
    {
        Assert.Equal(expected, Named(curve).Evaluate(time), 5);
    }

    /// <summary>
    /// The keys span two time units. Looping moves 4.5 back to 2.5, value 1.5; ping-pong mirrors it
    /// about 3 to 1.5, value 0.5. At 7, looping lands on the first key and ping-pong on the last.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 0.5f, 0f, 4.5f, 2f)]
    [InlineData(CurveWrap.Loop, 0.5f, 1.5f, 4.5f, 1.5f)]
    [InlineData(CurveWrap.PingPong, 0.5f, 0.5f, 4.5f, 0.5f)]
    [InlineData(CurveWrap.Loop, -3.5f, 1.5f, 7f, 0f)]
    [InlineData(CurveWrap.PingPong, -3.5f, 0.5f, 7f, 2f)]
    public void Wrap_modes_decide_the_value_before_the_first_key_and_after_the_last(CurveWrap wrap, float before, float valueBefore, float after, float valueAfter)
    {
        // A straight line from (1, 0) to (3, 2): the value is the time less one.
        var line = ResponseCurve.Linear(1, 0, 3, 2);
        line.preWrap = wrap;
        line.postWrap = wrap;
        Assert.Equal(0.5f, line.Evaluate(1.5f), 5);
        Assert.Equal(valueBefore, line.Evaluate(before), 5);
        Assert.Equal(valueAfter, line.Evaluate(after), 5);
    }

    [Fact]
    public void Degenerate_curves_give_plain_values()
    {
        Assert.Equal(0f, new ResponseCurve().Evaluate(3));
        var single = new ResponseCurve(new Keyframe(2, 7));
        single.postWrap = CurveWrap.Loop;
        Assert.Equal(7f, single.Evaluate(-5));
        Assert.Equal(7f, single.Evaluate(50));
        Assert.Equal(0f, ResponseCurve.Linear(0, 0, 1, 1).Evaluate(float.NaN));
        using (TestLog.Expect("two keys at time 1"))
        {
            // Of two keys at the same time the one given first survives, so the value is 5 and not
            // 9, and two keys remain.
            var twice = new ResponseCurve(new Keyframe(1, 5), new Keyframe(0, 0), new Keyframe(1, 9));
            Assert.Equal(2, twice.Length);
            Assert.Equal(5f, twice.Evaluate(1));
        }
    }

    [Fact]
    public void Curves_load_from_content_in_the_short_key_forms()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Data/Wobble.json", """
        { "type": "CurveHolder", "curve": { "keys": [[0, 0], [1, 1, 0.5], [2, 0, 1, -1], { "time": 3, "value": 4 }], "preWrap": "Loop", "postWrap": "pingpong" } }
        """);
        var curve = Resources.Load<CurveHolder>("Data/Wobble")!.curve;
        // Two numbers leave both slopes flat, a third sets both slopes, and a fourth sets the
        // outgoing one apart.
        Assert.Equal(
            [new Keyframe(0, 0), new Keyframe(1, 1, 0.5f, 0.5f), new Keyframe(2, 0, 1, -1), new Keyframe(3, 4)],
            curve.keys);
        Assert.Equal((CurveWrap.Loop, CurveWrap.PingPong), (curve.preWrap, curve.postWrap));
        // Both times lie half a unit from the last key at 3, so ping-pong must give them the same
        // value.
        Assert.Equal(curve.Evaluate(2.5f), curve.Evaluate(3.5f), 5);
    }

    /// <summary>
    /// Content is stricter than the constructor: keys out of order are refused, not sorted. The
    /// index in the message counts keys as written, from zero.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [2, 1], [1, 3]]", "at $.curve.keys[2]: key times must increase: 1 follows 2")]
    [InlineData("[[0, 0, 1, 2, 3]]", "at $.curve.keys[0]: expected 2 to 4 numbers, got 5")]
    [InlineData("[[0, \"high\"]]", "at $.curve.keys[0][1]: expected a number")]
    public void A_broken_curve_loads_nothing_and_says_where(string keys, string fault)
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        content.Write("Data/Bad.json", "{ \"type\": \"CurveHolder\", \"curve\": { \"keys\": " + keys + " } }");
        using (TestLog.Expect("content error in Data/Bad.json " + fault))
        {
            Assert.Null(Resources.Load<CurveHolder>("Data/Bad"));
        }
    }
}
