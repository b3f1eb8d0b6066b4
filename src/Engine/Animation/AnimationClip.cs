using System.Numerics;

namespace Pucker.Engine.Animation;

/// <summary>What happens when a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode; for a clip, <see cref="Once"/>.</summary>
    Default = 0,

    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once = 1,

    Loop = 2,

    /// <summary>Forwards, then backwards, and so on.</summary>
    PingPong = 4,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}

/// <summary>The transform value a clip curve drives: local position, local Euler angles (degrees) or local scale.</summary>
public enum ClipChannel
{
    PositionX = 0,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>One animated value: the object at a path under the animated one ("" for itself) and a curve over the clip's time.</summary>
public sealed class ClipCurve
{
    public string path = "";
    public ClipChannel property;
    public ResponseCurve curve = new();
}

/// <summary>
/// A keyframed transform animation, as a data asset (<c>"type": "AnimationClip"</c>) or written inline in a template.
/// Channels a clip does not name are left as they are.
/// </summary>
public sealed class AnimationClip : DataAsset, IContentRules
{
    /// <summary>The name clips are played by; when empty, the asset's file name.</summary>
    public string clipName = "";

    public float length = 1;
    public WrapMode wrapMode = WrapMode.Default;
    public ClipCurve[] curves = [];

    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
    {
        clipName = name;
        this.length = length;
        this.wrapMode = wrapMode;
    }

    public string ClipName => clipName.Length > 0 ? clipName : Name;

    public AnimationClip Add(string path, ClipChannel property, ResponseCurve curve)
    {
        var list = new ClipCurve[curves.Length + 1];
        curves.CopyTo(list, 0);
        list[^1] = new ClipCurve { path = path ?? "", property = property, curve = curve ?? new ResponseCurve() };
        curves = list;
        return this;
    }

    /// <summary>The value of one curve at a time (0 when the clip has no such curve).</summary>
    public float Evaluate(string path, ClipChannel property, float time)
    {
        foreach (var c in curves)
        {
            if (c.property == property && c.path == path) return c.curve.Evaluate(time);
        }
        return 0;
    }

    /// <summary>Poses the object and its descendants as the clip has them at a time (not wrapped). Binds afresh each call: for tools and tests.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        new ClipBinding(this, root.Transform).Sample(time);
    }

    /// <summary>The time to sample for a playing time under a wrap mode; done is set when a clip played once has ended.</summary>
    internal static float WrapTime(float time, float length, WrapMode mode, out bool done)
    {
        done = false;
        if (!(length > 0))
        {
            done = mode is WrapMode.Once or WrapMode.Default;
            return 0;
        }
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float u = time % length;
                return u < 0 ? u + length : u;
            }
            case WrapMode.PingPong:
            {
                float u = time % (2 * length);
                if (u < 0) u += 2 * length;
                return u > length ? 2 * length - u : u;
            }
            case WrapMode.ClampForever:
                return Math.Clamp(time, 0, length);
            default:
                done = time >= length || time < 0;
                return Math.Clamp(time, 0, length);
        }
    }

    /// <summary>
    /// Drops whole back-and-forth periods from a repeating time grown large, where a float would step unevenly;
    /// every wrap mode samples the same pose from it.
    /// </summary>
    internal static float Settle(float time, float length)
    {
        float period = 2 * length;
        if (!(period > 0) || MathF.Abs(time) < 1024 * period) return time;
        return (float)(time - Math.Floor(time / (double)period) * period);
    }

    (string field, string fault)? IContentRules.BrokenRule()
    {
        if (!(length >= 0)) return ("length", "the length must be 0 or more seconds, got " + length);
        for (int i = 0; i < curves.Length; i++)
        {
            if (curves[i] == null) return ("curves[" + i + "]", "a curve entry cannot be null");
        }
        return null;
    }
}

/// <summary>
/// A clip bound to the objects it animates. Sampling writes only the channels the clip names: the others keep what
/// they are, so clips of one axis add up with other motion. Keeps the bound pose for a rebind; samples without allocating.
/// </summary>
internal sealed class ClipBinding
{
    readonly AnimationClip clip;
    readonly Transform[] targets;
    readonly Vector3[] restPosition;
    readonly Quaternion[] restRotation;
    readonly Vector3[] restScale;
    readonly int[] masks;
    readonly int[] curveTarget;
    readonly Vector3[] position;
    readonly Vector3[] euler;
    readonly Vector3[] scale;

    // Euler angles read back from a rotation can come out as another triple for the same turn; while nothing else
    // has turned the object, the angles last written are the ones to change.
    readonly Vector3[] writtenEuler;
    readonly Quaternion[] writtenRotation;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        this.clip = clip;
        var found = new List<Transform>();
        curveTarget = new int[clip.curves.Length];
        var maskList = new List<int>();
        for (int i = 0; i < clip.curves.Length; i++)
        {
            var c = clip.curves[i];
            var t = c.path.Length == 0 ? root : root.Find(c.path);
            if (t == null)
            {
                Log.Error("clip '" + clip.ClipName + "': no object '" + c.path + "' under '" + root.Name + "'; that curve is left out");
                curveTarget[i] = -1;
                continue;
            }
            int at = found.IndexOf(t);
            if (at < 0)
            {
                at = found.Count;
                found.Add(t);
                maskList.Add(0);
            }
            curveTarget[i] = at;
            maskList[at] |= 1 << ((int)c.property / 3);
        }
        targets = found.ToArray();
        masks = maskList.ToArray();
        int n = targets.Length;
        restPosition = new Vector3[n];
        restRotation = new Quaternion[n];
        restScale = new Vector3[n];
        position = new Vector3[n];
        euler = new Vector3[n];
        scale = new Vector3[n];
        writtenEuler = new Vector3[n];
        writtenRotation = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            restPosition[i] = targets[i].LocalPosition;
            restRotation[i] = targets[i].LocalRotation;
            restScale[i] = targets[i].LocalScale;
            writtenRotation[i] = restRotation[i];
            writtenEuler[i] = targets[i].LocalEulerAngles;
        }
    }

    public AnimationClip Clip => clip;

    /// <summary>Puts the animated objects back in the pose they had when bound.</summary>
    public void RestoreRest()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.IsDestroyed) continue;
            t.LocalPosition = restPosition[i];
            t.LocalRotation = restRotation[i];
            t.LocalScale = restScale[i];
        }
    }

    public void Sample(float time)
    {
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.IsDestroyed) continue;
            position[i] = t.LocalPosition;
            scale[i] = t.LocalScale;
            if ((masks[i] & 2) != 0) euler[i] = t.LocalRotation == writtenRotation[i] ? writtenEuler[i] : t.LocalEulerAngles;
        }
        var curves = clip.curves;
        for (int i = 0; i < curveTarget.Length && i < curves.Length; i++)
        {
            int at = curveTarget[i];
            if (at < 0) continue;
            float v = curves[i].curve.Evaluate(time);
            switch (curves[i].property)
            {
                case ClipChannel.PositionX: position[at].X = v; break;
                case ClipChannel.PositionY: position[at].Y = v; break;
                case ClipChannel.PositionZ: position[at].Z = v; break;
                case ClipChannel.RotationX: euler[at].X = v; break;
                case ClipChannel.RotationY: euler[at].Y = v; break;
                case ClipChannel.RotationZ: euler[at].Z = v; break;
                case ClipChannel.ScaleX: scale[at].X = v; break;
                case ClipChannel.ScaleY: scale[at].Y = v; break;
                case ClipChannel.ScaleZ: scale[at].Z = v; break;
            }
        }
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t.IsDestroyed) continue;
            int m = masks[i];
            if ((m & 1) != 0) t.LocalPosition = position[i];
            if ((m & 2) != 0)
            {
                t.LocalEulerAngles = euler[i];
                writtenEuler[i] = euler[i];
                writtenRotation[i] = t.LocalRotation;
            }
            if ((m & 4) != 0) t.LocalScale = scale[i];
        }
    }
}
