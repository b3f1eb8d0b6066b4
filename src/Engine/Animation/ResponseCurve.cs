namespace Pucker.Engine.Animation;

/// <summary>What a curve does before its first key or after its last.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first or last key's value.</summary>
    Clamp = 0,

    /// <summary>Repeats the keyed span.</summary>
    Loop = 1,

    /// <summary>Repeats the keyed span forwards and backwards in turn.</summary>
    PingPong = 2,
}

/// <summary>
/// A key of a response curve: a value at a time with the slopes arriving (in) and leaving (out).
/// In content a key is <c>[time, value]</c>, <c>[time, value, slope]</c> or <c>[time, value, in, out]</c>.
/// An infinite slope holds the key's value up to the next key.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => "(" + time + ", " + value + ", " + inTangent + ", " + outTangent + ")";
}

/// <summary>
/// A value over time: cubic Hermite segments between keys, with the wrap modes deciding what happens outside
/// the keys. In content: <c>{"keys": [[0, 0, 0, 2], [1, 1]], "preWrap": "Clamp", "postWrap": "Loop"}</c>.
/// </summary>
public sealed class ResponseCurve : IContentRules
{
    public Keyframe[] keys = [];
    public CurveWrap preWrap;
    public CurveWrap postWrap;

    public ResponseCurve()
    {
    }

    /// <summary>Keys in any order; a key at a time already taken is dropped with an error.</summary>
    public ResponseCurve(params Keyframe[] keys)
    {
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var kept = new List<Keyframe>(sorted.Length);
        foreach (var k in sorted)
        {
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value) || float.IsNaN(k.inTangent) || float.IsNaN(k.outTangent))
            {
                Log.Error("response curve: key " + k + " is not finite; dropped");
                continue;
            }
            if (kept.Count > 0 && kept[^1].time == k.time)
            {
                Log.Error("response curve: two keys at time " + k.time + "; the second is dropped");
                continue;
            }
            kept.Add(k);
        }
        this.keys = kept.ToArray();
    }

    public int Length => keys.Length;

    /// <summary>Time of the first key to time of the last (0 with fewer than two keys).</summary>
    public float Duration => keys.Length < 2 ? 0 : keys[^1].time - keys[0].time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static ResponseCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new ResponseCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>Flat at both ends: a smooth step from (t0, v0) to (t1, v1).</summary>
    public static ResponseCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static ResponseCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0;
        if (n == 1 || float.IsNaN(time)) return k[0].value;
        float start = k[0].time;
        float end = k[n - 1].time;
        float span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrap);
        else if (time > end) time = Wrap(time, start, span, postWrap);
        if (time <= start) return k[0].value;
        if (time >= end) return k[n - 1].value;

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(k[lo], k[lo + 1], time);
    }

    static float Wrap(float time, float start, float span, CurveWrap mode)
    {
        if (mode == CurveWrap.Clamp || !(span > 0) || float.IsInfinity(time)) return time;
        float u = (time - start) % span;
        if (u < 0) u += span;
        if (mode == CurveWrap.PingPong)
        {
            double runs = Math.Floor((time - start) / (double)span);
            if (((long)runs & 1) != 0) u = span - u;
        }
        return start + u;
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (!(dt > 0) || float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    (string field, string fault)? IContentRules.BrokenRule()
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].time > keys[i - 1].time))
            {
                return ("keys[" + i + "]", "key times must increase: " + keys[i].time + " follows " + keys[i - 1].time);
            }
        }
        return null;
    }
}
