namespace Pucker.Testing;

/// <summary>
/// Managed bytes over stretches of frames. Levels, saves and analytics lines allocate on the frames they happen, and
/// the runtime's own one-off work (tiered compilation) can land in any stretch; anything that allocates every frame or
/// every few frames shows in all of them, so the steady figure is the quietest stretch.
/// </summary>
public sealed class AllocationProbe
{
    public long Quietest { get; private set; } = long.MaxValue;
    public long Most { get; private set; }
    public long Total { get; private set; }
    public int Frames { get; private set; }
    public int AllocatingFrames { get; private set; }

    /// <summary>Runs one stretch of frames, each measured alone, and returns the stretch's bytes.</summary>
    public long Stretch(int frames, Action<int> frame)
    {
        long bytes = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame(f);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) AllocatingFrames++;
        }
        Frames += frames;
        Total += bytes;
        Quietest = Math.Min(Quietest, bytes);
        Most = Math.Max(Most, bytes);
        return bytes;
    }

    /// <summary>The bytes of the quietest of up to the given number of stretches; stops at the first silent one.</summary>
    public static long QuietestOf(int stretches, Action stretch)
    {
        var probe = new AllocationProbe();
        Action<int> once = _ => stretch();
        for (int s = 0; s < stretches && probe.Quietest > 0; s++) probe.Stretch(1, once);
        return probe.Quietest;
    }
}
