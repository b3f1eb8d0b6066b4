using System.Numerics;
using Pucker.Engine.Platform;
using Raylib_cs;

namespace Pucker.Engine.Rendering;

/// <summary>
/// Reads the window's devices into the input layer once a frame: mouse buttons (every press from the pointer hook
/// when it is installed, else the state at frame time), the mouse position mapped through the letterbox, and the
/// polled keys.
/// </summary>
internal sealed class WindowInput
{
    // The keys anything in the game or its showrooms reads (raylib key codes, which match ASCII for letters and space).
    static readonly KeyboardKey[] polledKeys =
    [
        KeyboardKey.Escape, KeyboardKey.Space, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.R,
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three,
        KeyboardKey.E, KeyboardKey.P, KeyboardKey.S, KeyboardKey.D, KeyboardKey.Z, KeyboardKey.Y, KeyboardKey.Delete, KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.Tab,
    ];

    bool hookTried;
    bool dropReported;
    Vector2 lastMouse = new(float.NaN);

    /// <summary>Queues this frame's device events; window pixels become screen pixels through this frame's letterbox.</summary>
    public void Read(in Letterbox fit)
    {
        if (!hookTried)
        {
            hookTried = true;
            if (!GlfwPointerHook.TryInstall(out var why)) Log.Info("pointer input: sampled once per frame (" + why + "); a click shorter than a frame is lost");
        }
        Input.DeviceBegin();
        if (GlfwPointerHook.Installed)
        {
            while (GlfwPointerHook.TryDequeue(out var b))
            {
                if (b.button is not (0 or 1)) continue;
                ButtonEvent(b.button, b.down, new Vector2(b.x, b.y), fit);
            }
            if (GlfwPointerHook.Dropped > 0 && !dropReported)
            {
                dropReported = true;
                Log.Warning("pointer input: " + GlfwPointerHook.Dropped + " mouse button events came faster than frames took them and were dropped");
            }
        }
        else
        {
            for (int id = 0; id < 2; id++)
            {
                bool down = Raylib.IsMouseButtonDown(id == 0 ? MouseButton.Left : MouseButton.Right);
                if (down != Input.DeviceDown(id)) ButtonEvent(id, down, Raylib.GetMousePosition(), fit);
            }
        }
        var raw = Raylib.GetMousePosition();
        Input.MouseWindowPosition = raw;
        bool seen = Raylib.IsCursorOnScreen() || Input.DeviceDown(0);
        bool moved = raw != lastMouse;
        lastMouse = raw;
        var mouse = fit.WindowToScreen(raw);
        if (seen && (moved || !Input.DevicePresent(0))) Input.DeviceEvent(0, PointerEventKind.Move, mouse, raw);
        else if (!seen && Input.DevicePresent(0)) Input.DeviceEvent(0, PointerEventKind.Leave, mouse, raw);
        if (moved && Input.DeviceDown(1)) Input.DeviceEvent(1, PointerEventKind.Move, mouse, raw);
        foreach (var k in polledKeys) Input.DeviceKey((int)k, Raylib.IsKeyDown(k), Raylib.IsKeyPressed(k));
        Input.DeviceWheel(Raylib.GetMouseWheelMove());
    }

    static void ButtonEvent(int id, bool down, Vector2 window, in Letterbox fit)
    {
        var at = fit.WindowToScreen(window);
        Input.DeviceEvent(id, down ? PointerEventKind.Down : PointerEventKind.Up, at, window);
        // The right button stands for a second finger: it is gone once lifted.
        if (id == 1 && !down) Input.DeviceEvent(1, PointerEventKind.Leave, at, window);
    }
}
