using Pucker.Engine;

namespace Pucker;

/// <summary>
/// A curve through keys with in and out tangents, cubic between neighbouring keys; before the first key and after
/// the last it holds their values. Gimmicks use it to shape a strength over a normalised distance.
/// </summary>
public sealed class ResponseCurve
{
    public struct Key
    {
        public float time;
        public float value;
        public float inTangent;
        public float outTangent;

        public Key(float time, float value, float inTangent = 0f, float outTangent = 0f)
        {
            this.time = time;
            this.value = value;
            this.inTangent = inTangent;
            this.outTangent = outTangent;
        }
    }

    public Key[] keys = [];

    Key[]? checkedKeys;

    public ResponseCurve()
    {
    }

    public ResponseCurve(params Key[] keys) => this.keys = keys;

    /// <summary>1 at 0 falling to 0 at 1, flat at both ends (2u³ − 3u² + 1 between them).</summary>
    public static ResponseCurve FallingEase() => new(new Key(0, 1), new Key(1, 0));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k == null || k.Length == 0) return 0f;
        if (!ReferenceEquals(k, checkedKeys)) CheckOrder(k);
        if (float.IsNaN(time) || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        if (!(span > 0f)) return b.value;
        float s = (time - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value
            + (s3 - 2f * s2 + s) * span * a.outTangent
            + (-2f * s3 + 3f * s2) * b.value
            + (s3 - s2) * span * b.inTangent;
    }

    // Content may list keys in any order; the segments need them by time.
    void CheckOrder(Key[] k)
    {
        for (int i = 1; i < k.Length; i++)
        {
            if (k[i].time >= k[i - 1].time) continue;
            Log.Warning("ResponseCurve: keys are not in time order; sorted by time");
            Array.Sort(k, static (x, y) => x.time.CompareTo(y.time));
            break;
        }
        checkedKeys = k;
    }
}
