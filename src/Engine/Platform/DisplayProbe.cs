using System.Runtime.InteropServices;

namespace Pucker.Engine.Platform;

/// <summary>
/// Tells whether a window can be opened. Raylib's window creation without a reachable X server
/// kills the process natively, so we ask Xlib first.
/// </summary>
public static class DisplayProbe
{
    static readonly object Gate = new();
    static bool probed, cachedResult;
    static string cachedReason = "";
    static string? probedDisplay;

    /// <summary>
    /// Probed once per display: test attributes ask at discovery and again at execution, and a
    /// different answer the second time runs a skipped table without its rows. A changed DISPLAY
    /// (a run told to go without one) is probed afresh.
    /// </summary>
    public static bool HasDisplay(out string reason)
    {
        lock (Gate)
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (!probed || display != probedDisplay)
            {
                cachedResult = ProbeWithRetry(out cachedReason);
                probedDisplay = display;
                probed = true;
            }
            reason = cachedReason;
            return cachedResult;
        }
    }

    // A display server started just before us (xvfb-run on a loaded machine) may not take
    // connections yet; give it a few seconds before calling it absent.
    static bool ProbeWithRetry(out string reason)
    {
        for (int attempt = 0; ; attempt++)
        {
            if (Probe(out reason, out bool worthRetry)) return true;
            if (!worthRetry || attempt >= 20) return false;
            Thread.Sleep(250);
        }
    }

    static bool Probe(out string reason, out bool worthRetry)
    {
        reason = "";
        worthRetry = false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "libX11 has no XOpenDisplay";
                return false;
            }
            unsafe
            {
                var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
                var xClose = (delegate* unmanaged<IntPtr, int>)close;
                IntPtr d = xOpen(IntPtr.Zero);
                if (d == IntPtr.Zero)
                {
                    reason = "cannot connect to X server " + display;
                    worthRetry = true;
                    return false;
                }
                xClose(d);
            }
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
