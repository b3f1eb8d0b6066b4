namespace Pucker.Testing;

/// <summary>The benches' lines: the invariant culture whatever the machine's, so runs compare line for line.</summary>
public static class BenchOutput
{
    public static void Line(FormattableString line) => Console.WriteLine(FormattableString.Invariant(line));

    /// <summary>
    /// The head of a steady-frame line: bytes per frame in the quietest stretch, then over every frame (with what the
    /// bench names that), how many frames allocate and the time a frame takes.
    /// </summary>
    public static string SteadyFrames(AllocationProbe probe, int stretchFrames, string overall, double seconds) =>
        FormattableString.Invariant(
            $"{probe.Quietest / (double)stretchFrames:F1} bytes per steady frame, {probe.Total / (double)probe.Frames:F1} {overall} ({probe.AllocatingFrames} of {probe.Frames} frames allocate), {seconds * 1000 / probe.Frames:F3} ms per frame");
}
