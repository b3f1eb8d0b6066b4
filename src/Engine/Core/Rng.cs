/*
 * Draws repeatable random numbers from a 128-bit state that is separate for each host. A state
 * starts out seeded from the tick count until Seed replaces it. NextUInt is the only step that
 * advances it, and the floats, integer ranges and vectors are all built on it, so a sequence
 * repeats only if the same calls come in the same order.
 */
using System.Numerics;

namespace Pucker.Engine;

/// <summary>The global random source (xoshiro128**): seedable, and the same sequence on every machine.</summary>
public static class Rng
{
    // Each host has its own sequence, so hosts side by side repeat as each alone.
    sealed class State
    {
        internal uint s0, s1, s2, s3;
        internal int LastSeed;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () =>
    {
        var s = new State();
        SeedState(s, Environment.TickCount);
        return s;
    });

    static State S => state.Value;

    public static int LastSeed => S.LastSeed;

    public static void Seed(int seed) => SeedState(S, seed);

    static void SeedState(State s, int seed)
    {
        s.LastSeed = seed;
        // Going through uint stops sign extension: seed -1 becomes 4294967295, not a value with
        // all 64 bits set.
        ulong x = (ulong)(uint)seed;
        s.s0 = (uint)SplitMix(ref x);
        s.s1 = (uint)SplitMix(ref x);
        s.s2 = (uint)SplitMix(ref x);
        s.s3 = (uint)SplitMix(ref x);
        // Shifts, xors and rotations of four zero words give zeros again, so such a state would
        // never leave zero.
        if ((s.s0 | s.s1 | s.s2 | s.s3) == 0) s.s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static uint NextUInt()
    {
        var s = S;
        uint result = BitOperations.RotateLeft(s.s1 * 5, 7) * 9;
        uint t = s.s1 << 9;
        s.s2 ^= s.s0;
        s.s3 ^= s.s1;
        s.s1 ^= s.s2;
        s.s0 ^= s.s3;
        s.s2 ^= t;
        s.s3 = BitOperations.RotateLeft(s.s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform int in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        // Taken in long, as the span from int.MinValue to int.MaxValue overflows int. With min 2,
        // max 5 and a draw of 2^31, 3 * 2^31 >> 32 is 1, giving 3.
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                // Points of the cube outside the sphere are thrown away, so the number of draws
                // used varies.
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                // A vector near zero length is drawn again, since dividing by its length would
                // lose the direction or give NaN.
                if (l > 0.0001f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
