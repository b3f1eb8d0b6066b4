using System.Numerics;

namespace Pucker.Engine;

/// <summary>The state of one pointer in the current frame; positions are screen pixels, origin bottom left.</summary>
public struct PointerState
{
    public int id;
    public Vector2 position;
    public Vector2 delta;

    /// <summary>Where the last press of this pointer began.</summary>
    public Vector2 pressPosition;
    public bool down;
    public bool pressedThisFrame;
    public bool releasedThisFrame;

    /// <summary>Seen this frame: the mouse while it is over the window; a finger while it touches and in the frame it lifts.</summary>
    public bool present;
}

public enum PointerEventKind
{
    Down = 0,
    Move = 1,
    Up = 2,

    /// <summary>The pointer is no longer seen (a finger lifted away, the mouse left the window).</summary>
    Leave = 3,
}

/// <summary>One thing a pointer did, in the order it happened within a frame.</summary>
public readonly record struct PointerEvent(int Pointer, PointerEventKind Kind, Vector2 Position, Vector2 WindowPosition, bool FromDevice);

/// <summary>
/// Pointer input. Devices, tests and replays queue pointer events; the input step drains the queue once per frame, in
/// order, so a press and a release that both land between two frames are still a press, a release and a click. The
/// mouse is pointer 0 and the primary pointer; its right button is pointer 1 (a second finger).
/// </summary>
public static class Input
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly PointerState[] states = new PointerState[MaxPointers];
        internal readonly bool[] live = new bool[MaxPointers];
        internal readonly Vector2[] frameStart = new Vector2[MaxPointers];
        internal readonly bool[] driven = new bool[MaxPointers];
        internal readonly bool[] drivenDown = new bool[MaxPointers];
        internal readonly bool[] drivenLive = new bool[MaxPointers];
        internal readonly Vector2[] drivenPosition = new Vector2[MaxPointers];
        internal readonly bool[] deviceDown = new bool[MaxPointers];
        internal readonly bool[] deviceLive = new bool[MaxPointers];
        internal readonly PointerEvent[] pending = new PointerEvent[QueueCapacity];
        internal readonly PointerEvent[] frameEvents = new PointerEvent[QueueCapacity * 2];
        internal int pendingHead;
        internal int pendingCount;
        internal int frameEventCount;
        internal int dropped;
        internal bool droppedReported;
        internal readonly HashSet<int> keysDown = new();
        internal readonly HashSet<int> keysPressed = new();
        internal readonly List<int> queuedKeys = new();
        internal readonly List<int> injectedKeys = new();
        internal readonly List<int> deviceKeyPresses = new();
        internal Func<Ray, Component?>? PickCollider;
        internal Vector2 MouseWindowPosition;
        internal float wheel;
        internal float pendingWheel;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    public const int MaxPointers = 10;

    /// <summary>Pending events beyond this many in one frame are dropped (moves are merged long before that).</summary>
    public const int QueueCapacity = 256;

    static PointerState[] states => S.states;
    static bool[] live => S.live;
    static Vector2[] frameStart => S.frameStart;
    static bool[] driven => S.driven;
    static bool[] drivenDown => S.drivenDown;
    static bool[] drivenLive => S.drivenLive;
    static Vector2[] drivenPosition => S.drivenPosition;
    static bool[] deviceDown => S.deviceDown;
    static bool[] deviceLive => S.deviceLive;
    static PointerEvent[] pending => S.pending;
    static PointerEvent[] frameEvents => S.frameEvents;
    static int pendingHead { get => S.pendingHead; set => S.pendingHead = value; }
    static int pendingCount { get => S.pendingCount; set => S.pendingCount = value; }
    static int frameEventCount { get => S.frameEventCount; set => S.frameEventCount = value; }
    static int dropped { get => S.dropped; set => S.dropped = value; }
    static bool droppedReported { get => S.droppedReported; set => S.droppedReported = value; }
    static HashSet<int> keysDown => S.keysDown;
    static HashSet<int> keysPressed => S.keysPressed;
    static List<int> queuedKeys => S.queuedKeys;
    static List<int> injectedKeys => S.injectedKeys;
    static List<int> deviceKeyPresses => S.deviceKeyPresses;

    /// <summary>
    /// Finds the collider under a screen ray for the moment "the primary pointer goes down over its collider".
    /// The physics layer sets it; without it that moment never comes.
    /// </summary>
    public static Func<Ray, Component?>? PickCollider { get => S.PickCollider; set => S.PickCollider = value; }

    /// <summary>The picker every new host starts with (the physics layer's ray cast).</summary>
    public static Func<Ray, Component?>? DefaultPickCollider { get; set; }

    public static Vector3 MousePosition => new(states[0].position, 0);

    /// <summary>The mouse in window pixels (origin top left), as the window reported it this frame.</summary>
    public static Vector2 MouseWindowPosition { get => S.MouseWindowPosition; internal set => S.MouseWindowPosition = value; }

    /// <summary>
    /// Maps a window pixel (origin top left) of a window of the given size to a screen pixel (origin bottom left),
    /// the way the window shows the rendering resolution: centred and scaled to fit. Replays use it headless.
    /// </summary>
    public static Vector2 WindowToScreen(Vector2 window, int windowWidth, int windowHeight) =>
        Letterbox.Fit(windowWidth, windowHeight, Screen.Width, Screen.Height).WindowToScreen(window);

    public static bool MousePresent => states[0].present;

    /// <summary>Fingers on a touch screen; the desktop has none (the mouse is the primary pointer).</summary>
    public static int TouchCount => 0;

    /// <summary>The primary pointer (pointer 0).</summary>
    public static PointerState Primary => states[0];

    /// <summary>The primary pointer went down during this frame (even if it came up again before the frame ended).</summary>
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

    /// <summary>What the pointers did in this frame, in order; filled by the input step.</summary>
    public static ReadOnlySpan<PointerEvent> FrameEvents => frameEvents.AsSpan(0, frameEventCount);

    public static PointerState GetPointer(int id) => (uint)id < MaxPointers ? states[id] : default;

    /// <summary>Mouse buttons: 0 left (pointer 0), 1 right (pointer 1).</summary>
    public static bool GetMouseButton(int button) => (uint)button < 2 && states[button].down;

    public static bool GetMouseButtonDown(int button) => (uint)button < 2 && states[button].pressedThisFrame;

    public static bool GetMouseButtonUp(int button) => (uint)button < 2 && states[button].releasedThisFrame;

    public static bool GetKey(int key) => keysDown.Contains(key);

    public static bool GetKeyDown(int key) => keysPressed.Contains(key);

    /// <summary>How far the mouse wheel turned this frame, in notches (positive away from the user).</summary>
    public static float WheelDelta => S.wheel;

    /// <summary>Turns the wheel for the next input step, as a test or a script would.</summary>
    public static void QueueWheel(float notches) => S.pendingWheel += notches;

    /// <summary>Holds a key down (a modifier under a queued press, say) or lets it go, as a test or a script would.</summary>
    public static void SetKeyHeld(int key, bool down)
    {
        if (down) keysDown.Add(key);
        else keysDown.Remove(key);
    }

    internal static void DeviceWheel(float notches) => S.pendingWheel += notches;

    /// <summary>
    /// Queues what a pointer did, for the next input step; a test or a replay drives the pointer this way and the device's
    /// own events for it are ignored until <see cref="ClearPointer"/>.
    /// </summary>
    public static void QueuePointerEvent(int id, PointerEventKind kind, Vector2 screenPosition)
    {
        if ((uint)id >= MaxPointers) throw new ArgumentOutOfRangeException(nameof(id));
        driven[id] = true;
        switch (kind)
        {
            case PointerEventKind.Down: drivenDown[id] = true; drivenLive[id] = true; break;
            case PointerEventKind.Up: drivenDown[id] = false; break;
            case PointerEventKind.Move: drivenLive[id] = true; break;
            case PointerEventKind.Leave: drivenDown[id] = false; drivenLive[id] = false; break;
        }
        drivenPosition[id] = screenPosition;
        Enqueue(new PointerEvent(id, kind, screenPosition, default, false));
    }

    /// <summary>
    /// Drives a pointer to a position and button state from a test or a replay: queues the press, release or move that
    /// leads there from where the pointer was last driven.
    /// </summary>
    public static void SetPointer(int id, Vector2 screenPosition, bool down)
    {
        if ((uint)id >= MaxPointers) throw new ArgumentOutOfRangeException(nameof(id));
        if (driven[id] && drivenLive[id] && drivenDown[id] == down)
        {
            if (drivenPosition[id] != screenPosition) QueuePointerEvent(id, PointerEventKind.Move, screenPosition);
            return;
        }
        if (down) QueuePointerEvent(id, PointerEventKind.Down, screenPosition);
        else if (driven[id] && drivenDown[id]) QueuePointerEvent(id, PointerEventKind.Up, screenPosition);
        else QueuePointerEvent(id, PointerEventKind.Move, screenPosition);
    }

    /// <summary>Stops driving a pointer; it is released (if down) and disappears, and the device has it again.</summary>
    public static void ClearPointer(int id)
    {
        if ((uint)id >= MaxPointers || !driven[id]) return;
        if (drivenDown[id]) QueuePointerEvent(id, PointerEventKind.Up, drivenPosition[id]);
        if (drivenLive[id]) QueuePointerEvent(id, PointerEventKind.Leave, drivenPosition[id]);
        driven[id] = false;
    }

    // ----- device side (window platform) -----

    /// <summary>Whether the device holds this pointer down, as far as its queued events tell.</summary>
    internal static bool DeviceDown(int id) => (uint)id < MaxPointers && deviceDown[id];

    /// <summary>Whether the device's pointer is seen, as far as its queued events tell.</summary>
    internal static bool DevicePresent(int id) => (uint)id < MaxPointers && deviceLive[id];

    internal static void DeviceBegin()
    {
        keysPressed.Clear();
        deviceKeyPresses.Clear();
    }

    /// <summary>The keys the device pressed in this frame (a recording keeps them).</summary>
    internal static List<int> DeviceKeyPresses => deviceKeyPresses;

    /// <summary>Queues what the device's pointer did; ignored while a test or a replay drives that pointer.</summary>
    internal static void DeviceEvent(int id, PointerEventKind kind, Vector2 screenPosition, Vector2 windowPosition)
    {
        if ((uint)id >= MaxPointers) return;
        switch (kind)
        {
            case PointerEventKind.Down: deviceDown[id] = true; deviceLive[id] = true; break;
            case PointerEventKind.Up: deviceDown[id] = false; break;
            case PointerEventKind.Move: deviceLive[id] = true; break;
            case PointerEventKind.Leave: deviceDown[id] = false; deviceLive[id] = false; break;
        }
        if (driven[id]) return;
        Enqueue(new PointerEvent(id, kind, screenPosition, windowPosition, true));
    }

    /// <summary>A key press (and release) from a test or a tool: seen as pressed in the next input step only.</summary>
    public static void QueueKeyPress(int key)
    {
        if (!queuedKeys.Contains(key)) queuedKeys.Add(key);
    }

    internal static void DeviceKey(int key, bool down, bool pressed)
    {
        if (down) keysDown.Add(key);
        else keysDown.Remove(key);
        if (pressed && keysPressed.Add(key)) deviceKeyPresses.Add(key);
    }

    static void Enqueue(in PointerEvent e)
    {
        if (e.Kind == PointerEventKind.Move && pendingCount > 0)
        {
            // Moves in a row only need their last position; this keeps a fast mouse from filling the queue.
            ref var last = ref pending[(pendingHead + pendingCount - 1) % QueueCapacity];
            if (last.Kind == PointerEventKind.Move && last.Pointer == e.Pointer && last.FromDevice == e.FromDevice)
            {
                last = e;
                return;
            }
        }
        if (pendingCount == QueueCapacity)
        {
            dropped++;
            return;
        }
        pending[(pendingHead + pendingCount) % QueueCapacity] = e;
        pendingCount++;
    }

    /// <summary>Drains the queue: this frame's events in order, and the pointer states with their press and release edges.</summary>
    internal static void Update()
    {
        foreach (int k in injectedKeys) keysPressed.Remove(k);
        injectedKeys.Clear();
        foreach (int k in queuedKeys)
        {
            if (keysPressed.Add(k)) injectedKeys.Add(k);
        }
        queuedKeys.Clear();
        S.wheel = S.pendingWheel;
        S.pendingWheel = 0;
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var s = ref states[i];
            s.id = i;
            s.pressedThisFrame = false;
            s.releasedThisFrame = false;
            frameStart[i] = s.position;
        }
        frameEventCount = 0;
        for (; pendingCount > 0; pendingCount--, pendingHead = (pendingHead + 1) % QueueCapacity)
        {
            var e = pending[pendingHead];
            ref var s = ref states[e.Pointer];
            var kind = e.Kind;
            // A press while held, or a release while up, is only a move.
            if ((kind == PointerEventKind.Down && s.down) || (kind == PointerEventKind.Up && !s.down)) kind = PointerEventKind.Move;
            if (kind == PointerEventKind.Leave)
            {
                if (s.down)
                {
                    // Gone while held: that is a release where it was last seen.
                    s.down = false;
                    s.releasedThisFrame = true;
                    frameEvents[frameEventCount++] = e with { Kind = PointerEventKind.Up, Position = s.position };
                }
                live[e.Pointer] = false;
                frameEvents[frameEventCount++] = e with { Position = s.position };
                continue;
            }
            if (kind == PointerEventKind.Down)
            {
                s.down = true;
                s.pressedThisFrame = true;
                s.pressPosition = e.Position;
            }
            else if (kind == PointerEventKind.Up)
            {
                s.down = false;
                s.releasedThisFrame = true;
            }
            s.position = e.Position;
            live[e.Pointer] = true;
            frameEvents[frameEventCount++] = kind == e.Kind ? e : e with { Kind = kind };
        }
        pendingHead = 0;
        for (int i = 0; i < MaxPointers; i++)
        {
            ref var s = ref states[i];
            bool was = s.present;
            // A finger that lifts is still seen in the frame it lifts.
            s.present = live[i] || s.releasedThisFrame;
            s.delta = was && s.present ? s.position - frameStart[i] : Vector2.Zero;
        }
        if (dropped > 0 && !droppedReported)
        {
            droppedReported = true;
            Log.Warning("input: " + dropped + " pointer events arrived faster than frames could take them and were dropped");
        }
    }

    internal static void Reset()
    {
        Array.Clear(states);
        Array.Clear(live);
        Array.Clear(frameStart);
        Array.Clear(driven);
        Array.Clear(drivenDown);
        Array.Clear(drivenLive);
        Array.Clear(drivenPosition);
        Array.Clear(deviceDown);
        Array.Clear(deviceLive);
        pendingHead = pendingCount = frameEventCount = dropped = 0;
        droppedReported = false;
        keysDown.Clear();
        keysPressed.Clear();
        queuedKeys.Clear();
        injectedKeys.Clear();
        deviceKeyPresses.Clear();
        PickCollider = DefaultPickCollider;
        MouseWindowPosition = default;
        S.wheel = S.pendingWheel = 0;
    }
}
