/*
 * Decides whether a window can open by making a trial connection to the X server and closing it
 * again. Operating system, DISPLAY variable, libX11 and connection are checked in turn, and the
 * first failure puts its cause in reason. Systems other than Linux and FreeBSD pass untested.
 */
using System.Runtime.InteropServices;

namespace Pucker.Engine.Platform;

/// <summary>
/// Tells whether a window can be opened. Raylib's window creation without a reachable X server
/// kills the process natively, so we ask Xlib first.
/// </summary>
public static class DisplayProbe
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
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
            // Both functions are resolved before either is called, so a connection is opened only
            // when it can also be closed.
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "libX11 has no XOpenDisplay";
                return false;
            }
            unsafe
            {
                var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
                var xClose = (delegate* unmanaged<IntPtr, int>)close;
                // A null name makes Xlib take the server from DISPLAY, the variable checked above.
                IntPtr d = xOpen(IntPtr.Zero);
                if (d == IntPtr.Zero)
                {
                    reason = "cannot connect to X server " + display;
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
