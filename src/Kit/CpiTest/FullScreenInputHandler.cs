using System.Numerics;
using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>Read-only view of one tracked pointer.</summary>
public interface IPointer
{
    Vector2 ScreenPosition { get; }
    Vector2 NormalizedScreenPosition { get; }
    Vector2 DownScreenPosition { get; }
    Vector2 DownNormalizedScreenPosition { get; }
    Vector2 DownScreenPositionDelta { get; }
    Vector2 DownNormalizedScreenPositionDelta { get; }
    bool Down { get; }
    int Id { get; }
    DateTime DownTime { get; }

    /// <summary>The frame in which the current (or last) press began.</summary>
    long DownFrame { get; }
    void ResetDownPointer();
}

/// <summary>
/// Makes the whole screen one touch surface behind every UI control: answers every on-screen point with a hit on
/// its own object, keeps one record per pointer id and a synthetic main pointer that follows whichever acted last.
/// </summary>
public sealed class FullScreenInputHandler : Behaviour, IRaycaster, IPointerDownHandler, IPointerUpHandler
{
    public const int MainPointerId = int.MinValue;

    public Camera? attachedCamera;
    public float distanceFromCamera = 1f;

    Dictionary<int, Pointer>? pointers;
    Pointer? mainPointer;
    readonly List<int> stale = new();

    public sealed class Pointer(int id) : IPointer
    {
        public Vector2 ScreenPosition { get; set; }
        public Vector2 DownScreenPosition { get; set; }
        public bool Down { get; set; }
        public DateTime DownTime { get; set; }
        public long DownFrame { get; set; }
        public int Id { get; set; } = id;
        public long UpdateFrame { get; set; }

        public Vector2 NormalizedScreenPosition => NormalizePointer(ScreenPosition);
        public Vector2 DownNormalizedScreenPosition => NormalizePointer(DownScreenPosition);
        public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;
        public Vector2 DownNormalizedScreenPositionDelta => NormalizePointer(ScreenPosition) - NormalizePointer(DownScreenPosition);

        public void ResetDownPointer() => DownScreenPosition = ScreenPosition;

        internal void OnDown(Vector2 position, long frame)
        {
            Down = true;
            UpdateFrame = frame;
            DownFrame = frame;
            DownTime = Time.Now;
            ScreenPosition = position;
            DownScreenPosition = position;
        }

        internal void OnUp() => Down = false;

        internal void Update(Vector2 position, long frame)
        {
            ScreenPosition = position;
            UpdateFrame = frame;
        }
    }

    /// <summary>The tracked pointers in map order, the main pointer excluded; enumerating allocates nothing.</summary>
    public readonly struct PointerSequence(Dictionary<int, Pointer> map)
    {
        public Enumerator GetEnumerator() => new(map.Values.GetEnumerator());

        public struct Enumerator(Dictionary<int, Pointer>.ValueCollection.Enumerator inner)
        {
            Dictionary<int, Pointer>.ValueCollection.Enumerator inner = inner;

            public readonly IPointer Current => inner.Current;

            public bool MoveNext() => inner.MoveNext();
        }
    }

    Dictionary<int, Pointer> Pointers => pointers ??= new Dictionary<int, Pointer>();

    Pointer Main => mainPointer ??= new Pointer(MainPointerId);

    public IPointer MainPointer => Main;

    public Camera? EventCamera => attachedCamera;

    public PointerSequence GetPointers() => new(Pointers);

    public IPointer? GetPointer(int id) => Pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>Pointers a test or a tool sees as a list (allocates).</summary>
    public List<IPointer> PointerList()
    {
        var list = new List<IPointer>();
        foreach (var p in GetPointers()) list.Add(p);
        return list;
    }

    Pointer LookupOrCreate(int id)
    {
        var map = Pointers;
        if (!map.TryGetValue(id, out var p))
        {
            p = new Pointer(id);
            map.Add(id, p);
        }
        return p;
    }

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var p = eventData.Position;
        // Written so that a NaN coordinate counts as outside.
        if (!(p.X >= 0 && p.Y >= 0 && p.X < Screen.Width && p.Y < Screen.Height)) return;
        var cam = attachedCamera;
        var camPos = cam != null ? cam.Transform.Position : Vector3.Zero;
        var camForward = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
        resultAppendList.Add(new RaycastResult
        {
            sceneObject = SceneObject,
            module = this,
            distance = distanceFromCamera,
            index = resultAppendList.Count,
            worldPosition = camPos + camForward * distanceFromCamera,
            worldNormal = -camForward,
            screenPosition = p,
        });
        long frame = Time.FrameCount;
        Main.Update(p, frame);
        LookupOrCreate(eventData.PointerId).Update(p, frame);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var record = LookupOrCreate(eventData.PointerId);
        long frame = Time.FrameCount;
        record.OnDown(eventData.Position, frame);
        Main.OnDown(eventData.Position, frame);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        LookupOrCreate(eventData.PointerId).OnUp();
        Main.OnUp();
    }

    /// <summary>Drops the pointers nobody reported this frame; each one gone releases the main pointer.</summary>
    public void ManualLateUpdate()
    {
        long frame = Time.FrameCount;
        var map = Pointers;
        stale.Clear();
        foreach (var (id, p) in map)
        {
            if (p.UpdateFrame < frame) stale.Add(id);
        }
        foreach (int id in stale)
        {
            map.Remove(id);
            Main.Down = false;
        }
    }

    /// <summary>Divides by the shorter screen side: it spans 0 to 1, the longer one 0 to the aspect ratio.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition)
    {
        float s = Math.Min(Screen.Width, Screen.Height);
        return screenPosition / s;
    }
}
