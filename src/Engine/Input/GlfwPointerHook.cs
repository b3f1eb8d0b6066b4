using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pucker.Engine.Platform;

/// <summary>
/// Raylib samples the mouse buttons once per frame, so a click that goes down and up between two polls never shows.
/// GLFW sits inside raylib's native library with its symbols local, but the library keeps its symbol table: this finds
/// GLFW's callback setters there and chains a mouse-button and a cursor callback in front of raylib's own, which
/// queue every press and release with the cursor position at that moment. Linux x64 only; elsewhere the window
/// falls back to sampling.
/// </summary>
internal static unsafe class GlfwPointerHook
{
    public struct ButtonEvent
    {
        public int button;
        public bool down;
        public float x;
        public float y;
    }

    const int Capacity = 128;
    static readonly ButtonEvent[] ring = new ButtonEvent[Capacity];
    static int head;
    static int count;
    static int dropped;
    static double cursorX;
    static double cursorY;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previousButton;
    static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> previousCursor;

    public static bool Installed { get; private set; }

    /// <summary>Button events lost because more came in one frame than the queue holds.</summary>
    public static int Dropped => dropped;

    /// <summary>Chains the callbacks into the current GLFW window; false (with the reason) where that cannot be done.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            why = "only Linux x64 is supported";
            return false;
        }
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(anchor, out var info) == 0 || info.fname == IntPtr.Zero)
            {
                why = "the native library cannot be located";
                return false;
            }
            string file = Marshal.PtrToStringUTF8(info.fname) ?? "";
            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback");
            if (symbols == null)
            {
                why = "no symbol table in " + Path.GetFileName(file);
                return false;
            }
            foreach (var (name, value) in symbols)
            {
                if (value == 0)
                {
                    why = name + " is not in " + Path.GetFileName(file);
                    return false;
                }
            }
            long bias = (long)info.fbase;
            // The exported anchor must sit where the table says, or the table is not of the loaded library.
            if (bias + (long)symbols["InitWindow"] != (long)anchor)
            {
                why = "the symbol table does not match the loaded library";
                return false;
            }
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (long)symbols["glfwGetCurrentContext"]);
            var getCursor = (delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)(bias + (long)symbols["glfwGetCursorPos"]);
            var setButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            var setCursor = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>>)(bias + (long)symbols["glfwSetCursorPosCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero)
            {
                why = "no current GLFW window";
                return false;
            }
            double x, y;
            getCursor(window, &x, &y);
            cursorX = x;
            cursorY = y;
            head = count = dropped = 0;
            previousButton = setButton(window, &OnButton);
            previousCursor = setCursor(window, &OnCursor);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The window is gone; the callbacks went with it.</summary>
    public static void Uninstalled()
    {
        Installed = false;
        previousButton = null;
        previousCursor = null;
        head = count = 0;
    }

    public static bool TryDequeue(out ButtonEvent e)
    {
        if (count == 0)
        {
            e = default;
            return false;
        }
        e = ring[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW calls back from inside the event poll on the main thread, so the ring needs no lock.
        if (action is 0 or 1)
        {
            if (count < Capacity)
            {
                ring[(head + count) % Capacity] = new ButtonEvent { button = button, down = action == 1, x = (float)cursorX, y = (float)cursorY };
                count++;
            }
            else
            {
                dropped++;
            }
        }
        if (previousButton != null) previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCursor(IntPtr window, double x, double y)
    {
        cursorX = x;
        cursorY = y;
        if (previousCursor != null) previousCursor(window, x, y);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fname;
        public IntPtr fbase;
        public IntPtr sname;
        public IntPtr saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads symbol values from an ELF64 little-endian file's full symbol table (local symbols included).</summary>
internal static class ElfSymbols
{
    const uint SymbolTableSection = 2;

    /// <summary>Each name's value (0 when absent), or none when the file has no readable symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string file, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        foreach (var n in names) found[n] = 0;
        byte[] elf = File.ReadAllBytes(file);
        var span = elf.AsSpan();
        if (elf.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1) return null;
        ulong sectionsAt = BitConverter.ToUInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A);
        int sections = BitConverter.ToUInt16(elf, 0x3C);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sections) > (ulong)elf.Length) return null;
        for (int i = 0; i < sections; i++)
        {
            int sh = (int)sectionsAt + i * sectionSize;
            if (BitConverter.ToUInt32(elf, sh + 4) != SymbolTableSection) continue;
            ulong at = BitConverter.ToUInt64(elf, sh + 0x18), size = BitConverter.ToUInt64(elf, sh + 0x20);
            uint link = BitConverter.ToUInt32(elf, sh + 0x28);
            ulong entry = BitConverter.ToUInt64(elf, sh + 0x38);
            if (link >= sections || entry < 24 || at + size > (ulong)elf.Length) return null;
            int strSh = (int)sectionsAt + (int)link * sectionSize;
            ulong strAt = BitConverter.ToUInt64(elf, strSh + 0x18), strSize = BitConverter.ToUInt64(elf, strSh + 0x20);
            if (strAt + strSize > (ulong)elf.Length) return null;
            var strings = span.Slice((int)strAt, (int)strSize);
            for (ulong s = at; s + entry <= at + size; s += entry)
            {
                uint nameAt = BitConverter.ToUInt32(elf, (int)s);
                if (nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (found.ContainsKey(name)) found[name] = BitConverter.ToUInt64(elf, (int)s + 8);
            }
            return found;
        }
        return null;
    }
}
