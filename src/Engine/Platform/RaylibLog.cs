using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pucker.Engine.Platform;

/// <summary>
/// Routes raylib's trace log into ours: its warnings count as warnings and its errors as errors, so a failing
/// shader or a missing GL feature reaches the report instead of only the console.
/// </summary>
internal static unsafe class RaylibLog
{
    static bool installed;

    internal static void Join(Hosting.GameHost host) => Install();

    internal static void Install()
    {
        if (installed) return;
        installed = true;
        // Raylib's chatter (every decoded file, every texture) stays out; warnings and worse come through.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                default:
                    Log.Info(message);
                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("[E] raylib log line lost: " + e.Message);
        }
    }
}
