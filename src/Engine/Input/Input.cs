using System.Numerics;

namespace Pucker.Engine;

/// <summary>The state of one pointer in the current frame; positions are screen pixels, origin bottom left.</summary>
public struct PointerState
{
    public int id;
    public Vector2 position;
    public Vector2 delta;
    public bool down;
    public bool pressedThisFrame;
    public bool releasedThisFrame;

    /// <summary>Seen this frame: the mouse always is; a finger while it touches and in the frame it lifts.</summary>
    public bool present;
}

/// <summary>
/// Pointer input, read once per frame in the input step. The mouse is pointer 0 and the primary pointer; its right
/// button is pointer 1 (a second finger); touches count where the platform has them. Tests and replays drive
/// pointers with <see cref="SetPointer"/>.
/// </summary>
public static class Input
{
    public const int MaxPointers = 10;

    static readonly PointerState[] states = new PointerState[MaxPointers];
    static readonly bool[] rawDown = new bool[MaxPointers];
    static readonly bool[] rawPresent = new bool[MaxPointers];
    static readonly Vector2[] rawPosition = new Vector2[MaxPointers];
    static readonly bool[] simulated = new bool[MaxPointers];
    static readonly bool[] simDown = new bool[MaxPointers];
    static readonly Vector2[] simPosition = new Vector2[MaxPointers];
    static readonly HashSet<int> keysDown = new();
    static readonly HashSet<int> keysPressed = new();

    /// <summary>
    /// Finds the collider under a screen ray for the moment "the primary pointer goes down over its collider".
    /// The physics layer sets it; without it that moment never comes.
    /// </summary>
    public static Func<Ray, Component?>? PickCollider { get; set; }

    /// <summary>The picker every new host starts with (the physics layer's ray cast).</summary>
    public static Func<Ray, Component?>? DefaultPickCollider { get; set; }

    public static Vector3 MousePosition => new(states[0].position, 0);

    /// <summary>The mouse in window pixels (origin top left), as the window reported it this frame; for recorders.</summary>
    public static Vector2 MouseWindowPosition { get; internal set; }

    /// <summary>
    /// Maps a window pixel (origin top left) of a window of the given size to a screen pixel (origin bottom left),
    /// the way the window shows the rendering resolution: centred and scaled to fit. Replays use it headless.
    /// </summary>
    public static Vector2 WindowToScreen(Vector2 window, int windowWidth, int windowHeight)
    {
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        float scale = Math.Min(windowWidth / sw, windowHeight / sh);
        if (!(scale > 0)) return window;
        float x0 = (windowWidth - sw * scale) * 0.5f, y0 = (windowHeight - sh * scale) * 0.5f;
        return new Vector2((window.X - x0) / scale, sh - (window.Y - y0) / scale);
    }

    public static bool MousePresent => states[0].present;

    /// <summary>Fingers on a touch screen; the desktop has none (the mouse is the primary pointer).</summary>
    public static int TouchCount => 0;

    /// <summary>The primary pointer (pointer 0).</summary>
    public static PointerState Primary => states[0];

    /// <summary>The primary pointer went down during this frame.</summary>
    public static bool PrimaryPointerWentDown => states[0].pressedThisFrame;

    /// <summary>Any pointer went down during this frame.</summary>
    public static bool AnyPointerWentDown
    {
        get
        {
            for (int i = 0; i < MaxPointers; i++)
            {
                if (states[i].pressedThisFrame) return true;
            }
            return false;
        }
    }

    public static PointerState GetPointer(int id) => (uint)id < MaxPointers ? states[id] : default;

    /// <summary>Mouse buttons: 0 left (pointer 0), 1 right (pointer 1).</summary>
    public static bool GetMouseButton(int button) => (uint)button < 2 && states[button].down;

    public static bool GetMouseButtonDown(int button) => (uint)button < 2 && states[button].pressedThisFrame;

    public static bool GetMouseButtonUp(int button) => (uint)button < 2 && states[button].releasedThisFrame;

    public static bool GetKey(int key) => keysDown.Contains(key);

    public static bool GetKeyDown(int key) => keysPressed.Contains(key);

    /// <summary>Drives a pointer from a test or a replay; it overrides the device until released with <see cref="ClearPointer"/>.</summary>
    public static void SetPointer(int id, Vector2 screenPosition, bool down)
    {
        if ((uint)id >= MaxPointers) throw new ArgumentOutOfRangeException(nameof(id));
        simulated[id] = true;
        simDown[id] = down;
        simPosition[id] = screenPosition;
    }

    /// <summary>Stops driving a pointer; it is released (if down) and disappears.</summary>
    public static void ClearPointer(int id)
    {
        if ((uint)id >= MaxPointers) return;
        simulated[id] = false;
        simDown[id] = false;
    }

    /// <summary>Whether the device (not a test or replay) holds this pointer down this frame; for recorders.</summary>
    internal static bool DeviceDown(int id) => (uint)id < MaxPointers && rawDown[id];

    // ----- device side (window platform) -----

    internal static void DeviceBegin()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            rawDown[i] = false;
            rawPresent[i] = false;
        }
        keysPressed.Clear();
    }

    internal static void DevicePointer(int id, Vector2 position, bool down)
    {
        if ((uint)id >= MaxPointers) return;
        rawPresent[id] = true;
        rawDown[id] = down;
        rawPosition[id] = position;
    }

    internal static void DeviceKey(int key, bool down, bool pressed)
    {
        if (down) keysDown.Add(key);
        else keysDown.Remove(key);
        if (pressed) keysPressed.Add(key);
    }

    /// <summary>Turns this frame's raw states into pointer states with press and release edges.</summary>
    internal static void Update()
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            bool present = simulated[i] || rawPresent[i];
            bool down = simulated[i] ? simDown[i] : rawDown[i];
            var pos = simulated[i] ? simPosition[i] : rawPresent[i] ? rawPosition[i] : states[i].position;
            ref var s = ref states[i];
            bool was = s.down;
            s.id = i;
            s.delta = s.present && present ? pos - s.position : Vector2.Zero;
            s.position = pos;
            s.down = down;
            s.pressedThisFrame = down && !was;
            s.releasedThisFrame = !down && was;
            // A finger that lifts is still seen in the frame it lifts.
            s.present = present || s.releasedThisFrame;
        }
    }

    internal static void Reset()
    {
        Array.Clear(states);
        Array.Clear(rawDown);
        Array.Clear(rawPresent);
        Array.Clear(rawPosition);
        Array.Clear(simulated);
        Array.Clear(simDown);
        Array.Clear(simPosition);
        keysDown.Clear();
        keysPressed.Clear();
        PickCollider = DefaultPickCollider;
        MouseWindowPosition = default;
    }
}
