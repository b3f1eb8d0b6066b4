using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Pucker.Engine.Rendering;

/// <summary>
/// Frame statistics of a window: each frame's length, its work before the frame is shown, its allocations and
/// processor time, and the time from process start to the first frame shown.
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>Frames at the start of a run that load, compile and settle; they are not the steady cost.</summary>
    const int WarmFrames = 30;

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double[] frameMs = new double[4096];
    readonly double[] workMs = new double[4096];
    readonly long[] frameBytes = new long[4096];
    readonly double[] frameCpuMs = new double[4096];
    long lastFrameBytes;
    double lastCpuMs;
    int timed;
    double firstFrameMs = -1;
    double frameStart;
    double lastFrameStart = -1;

    /// <summary>A frame starts: the one before it ends here.</summary>
    public void FrameStarted()
    {
        double now = clock.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double cpu = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        if (lastFrameStart >= 0 && timed < frameMs.Length)
        {
            frameMs[timed] = now - lastFrameStart;
            frameBytes[timed] = bytes - lastFrameBytes;
            frameCpuMs[timed] = cpu - lastCpuMs;
        }
        lastFrameStart = now;
        lastFrameBytes = bytes;
        lastCpuMs = cpu;
        frameStart = now;
    }

    /// <summary>The frame's work is done; what is left is showing it.</summary>
    public void WorkDone()
    {
        if (timed < workMs.Length) workMs[timed++] = clock.Elapsed.TotalMilliseconds - frameStart;
    }

    /// <summary>A frame was shown.</summary>
    public void Shown()
    {
        if (firstFrameMs < 0) firstFrameMs = SinceProcessStart();
    }

    static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds, 1);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    static double Median(double[] a, int n, int skip)
    {
        if (n - skip <= 0) return 0;
        var copy = a.AsSpan(skip, n - skip).ToArray();
        Array.Sort(copy);
        return Math.Round(copy[copy.Length / 2], 3);
    }

    /// <summary>The counts and medians of every timed frame, for the render section of the report.</summary>
    public void WriteSummary(JsonObject o)
    {
        int n = Math.Min(timed, frameMs.Length);
        o["frames"] = n;
        o["medianFrameMs"] = Median(frameMs, n, Math.Min(10, n / 10));
        o["medianWorkMs"] = Median(workMs, n, Math.Min(10, n / 10));
    }

    /// <summary>
    /// Frame times of drawn frames (the first ones, which load the level and compile shaders, left out) and the time
    /// from process start to the first drawn frame, for the window section of the report.
    /// </summary>
    public void WriteSteady(JsonObject o)
    {
        int n = Math.Min(timed, frameMs.Length);
        int skip = Math.Min(WarmFrames, n / 4);
        var sorted = frameMs.AsSpan(skip, n - skip).ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)], 3);
        int allocating = 0;
        for (int i = skip; i < n; i++)
        {
            if (frameBytes[i] > 0) allocating++;
        }
        o["frames"] = sorted.Length;
        o["skippedFrames"] = skip;
        o["frameMsMedian"] = At(0.5);
        o["frameMsP95"] = At(0.95);
        // Processor time of every thread (software GL draws on many) per frame: the cost when the machine is shared.
        o["cpuMsMedian"] = Median(frameCpuMs, n, skip);
        o["firstFrameMs"] = firstFrameMs;
        o["allocatingFrames"] = allocating;
    }
}
