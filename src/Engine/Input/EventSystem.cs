using System.Numerics;

namespace Pucker.Engine;

/// <summary>What the event system knows about one pointer while it delivers events.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The pointer's button is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The press began in this frame.</summary>
    public bool PressedThisFrame { get; internal set; }

    public bool ReleasedThisFrame { get; internal set; }

    /// <summary>A release now would count as a click of <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The object that received the press, until the release.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object the press ray hit first (before looking for a handler).</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public RaycastResult PointerPressRaycast { get; internal set; }

    public float ClickTime { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Camera of the raycaster that produced the current hit, or none.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.module?.EventCamera;

    public override string ToString() => "pointer " + PointerId + " at " + Position + (Pressed ? " pressed" : "");
}

/// <summary>One hit of a raycaster.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public IRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingGroupId;
    public int sortingGroupOrder;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool IsValid => sceneObject != null && module != null;
}

/// <summary>
/// Something the event system asks for hits under a pointer. The UI canvases are asked first (topmost canvas
/// first), then every active scene component that implements this, in creation order (higher priority first).
/// </summary>
public interface IRaycaster
{
    Camera? EventCamera { get; }

    /// <summary>Among scene raycasters, higher is asked earlier.</summary>
    int SortOrderPriority => 0;

    void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);
}

public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// Delivers pointer presses, releases and clicks. For each press and release of the frame, and for each pointer seen,
/// every raycaster is asked (UI first); the first hit decides: a press goes to the nearest press handler on the hit
/// object or its ancestors; the release goes to the object that took the press; a click follows when the release lands
/// on the same click handler.
/// </summary>
public static class EventSystem
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal readonly PointerEventData[] data = new PointerEventData[Input.MaxPointers];
        internal readonly List<RaycastResult> results = new();
        internal readonly Vector2?[] askedAt = new Vector2?[Input.MaxPointers];
        internal readonly List<IRaycaster> raycasters = new();
        internal readonly List<IRaycaster> sceneRaycasters = new();
        internal readonly List<IRaycaster> extra = new();
        internal bool Enabled = true;
    }

    static readonly Pucker.Engine.Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static PointerEventData[] data => S.data;
    static List<RaycastResult> results => S.results;
    static Vector2?[] askedAt => S.askedAt;
    static List<IRaycaster> raycasters => S.raycasters;
    static List<IRaycaster> sceneRaycasters => S.sceneRaycasters;
    static List<IRaycaster> extra => S.extra;
    static readonly Comparison<IRaycaster> byPriority = (a, b) => b.SortOrderPriority.CompareTo(a.SortOrderPriority);

    /// <summary>Switch off to stop all UI pointer events.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>The raycast results of the last pointer processed (for inspection).</summary>
    public static IReadOnlyList<RaycastResult> LastResults => results;

    /// <summary>Adds a raycaster that is not a scene component.</summary>
    public static void AddRaycaster(IRaycaster r)
    {
        if (!extra.Contains(r)) extra.Add(r);
    }

    public static void RemoveRaycaster(IRaycaster r) => extra.Remove(r);

    /// <summary>Whether a pointer is over a UI graphic that takes rays.</summary>
    public static bool IsPointerOverUI(int pointerId = 0)
    {
        var s = Input.GetPointer(pointerId);
        return UI.Canvas.HitAny(s.position);
    }

    public static PointerEventData GetEventData(int pointerId) => data[pointerId] ??= new PointerEventData { PointerId = pointerId };

    /// <summary>The raycasters in asking order, for this frame.</summary>
    internal static List<IRaycaster> GatherRaycasters()
    {
        raycasters.Clear();
        UI.Canvas.AddRaycasters(raycasters);
        sceneRaycasters.Clear();
        var list = Runtime.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IRaycaster r && list[i]!.IsActiveAndEnabled) sceneRaycasters.Add(r);
        }
        for (int i = 0; i < extra.Count; i++) sceneRaycasters.Add(extra[i]);
        // Stable: insertion sort keeps creation order among equal priorities.
        for (int i = 1; i < sceneRaycasters.Count; i++)
        {
            var x = sceneRaycasters[i];
            int j = i - 1;
            while (j >= 0 && byPriority(sceneRaycasters[j], x) > 0)
            {
                sceneRaycasters[j + 1] = sceneRaycasters[j];
                j--;
            }
            sceneRaycasters[j + 1] = x;
        }
        raycasters.AddRange(sceneRaycasters);
        return raycasters;
    }

    /// <summary>
    /// Runs in the input step, after <see cref="Input"/> has this frame's pointers: every press and release of the frame
    /// in the order they happened, each asking the raycasters where it landed; then every pointer still seen that was
    /// not asked at its last position.
    /// </summary>
    internal static void Process()
    {
        if (!Enabled) return;
        List<IRaycaster>? casters = null;
        Array.Clear(askedAt);
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Length; i++)
        {
            var ev = events[i];
            if (ev.Kind is not (PointerEventKind.Down or PointerEventKind.Up)) continue;
            bool down = ev.Kind == PointerEventKind.Down;
            var e = GetEventData(ev.Pointer);
            e.Pressed = down;
            e.PressedThisFrame = down;
            e.ReleasedThisFrame = !down;
            if (down) e.PressPosition = ev.Position;
            var hit = Ask(e, ev.Position, ref casters);
            if (down) Press(e, hit);
            else Release(e, hit);
        }
        for (int id = 0; id < Input.MaxPointers; id++)
        {
            var s = Input.GetPointer(id);
            if (!s.present) continue;
            if (askedAt[id] is { } at && at == s.position) continue;
            var e = GetEventData(id);
            e.Pressed = s.down;
            e.PressedThisFrame = s.pressedThisFrame;
            e.ReleasedThisFrame = s.releasedThisFrame;
            Ask(e, s.position, ref casters);
        }
    }

    /// <summary>Asks every raycaster about one position of a pointer; the first hit is the one that counts.</summary>
    static RaycastResult Ask(PointerEventData e, Vector2 position, ref List<IRaycaster>? casters)
    {
        casters ??= GatherRaycasters();
        e.Delta = position - e.Position;
        e.Position = position;
        askedAt[e.PointerId] = position;
        results.Clear();
        for (int i = 0; i < casters.Count; i++)
        {
            try
            {
                casters[i].Raycast(e, results);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        var hit = results.Count > 0 ? results[0] : default;
        e.PointerCurrentRaycast = hit;
        return hit;
    }

    static void Press(PointerEventData e, RaycastResult hit)
    {
        e.EligibleForClick = true;
        e.PointerPressRaycast = hit;
        e.RawPointerPress = hit.sceneObject;
        var target = hit.sceneObject;
        SceneObject? pressed = null;
        if (target != null)
        {
            pressed = FindHandler<IPointerDownHandler>(target);
            if (pressed != null) Deliver<IPointerDownHandler>(pressed, e, static (h, d) => h.OnPointerDown(d));
            pressed ??= FindHandler<IPointerClickHandler>(target);
        }
        float now = Time.UnscaledSinceStart;
        if (pressed != null && pressed == e.PointerPress && now - e.ClickTime < 0.3f) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = pressed;
    }

    static void Release(PointerEventData e, RaycastResult hit)
    {
        var pressed = e.PointerPress;
        if (pressed != null && !pressed.IsDestroyed)
        {
            Deliver<IPointerUpHandler>(pressed, e, static (h, d) => h.OnPointerUp(d));
            var clickTarget = hit.sceneObject != null ? FindHandler<IPointerClickHandler>(hit.sceneObject) : null;
            if (e.EligibleForClick && clickTarget == pressed) Deliver<IPointerClickHandler>(pressed, e, static (h, d) => h.OnPointerClick(d));
        }
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
    }

    /// <summary>The nearest object, from o up through its ancestors, with an active component handling T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Calls every active handler of T on the object, in component order.</summary>
    public static void Deliver<T>(SceneObject o, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try
                {
                    call(h, e);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    internal static void Reset()
    {
        Array.Clear(data);
        Array.Clear(askedAt);
        results.Clear();
        raycasters.Clear();
        sceneRaycasters.Clear();
        extra.Clear();
        Enabled = true;
    }
}
