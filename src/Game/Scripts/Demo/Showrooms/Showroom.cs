using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Demo;

/// <summary>
/// What every gimmick showroom does alike: pages (0 the overview, then a bay or a block of bays each) stepped with the
/// arrow keys, a caption rewritten when the page changes, labels kept over their bays, R to start the room over, and
/// live copies of switched-off props, so that gimmicks acting once per life act again.
/// </summary>
public abstract class Showroom : Behaviour
{
    protected const int KeyRight = 262, KeyLeft = 263, KeyDown = 264, KeyUp = 265, KeyR = 82;

    /// <summary>A label further off screen than this many pixels is switched off, so it does not crowd a page's edge.</summary>
    protected const float LabelMargin = 200f;

    public Camera? view;

    /// <summary>The page shown first: 0 is the overview.</summary>
    public int startPage;

    /// <summary>The page shown: 0 is the overview.</summary>
    protected int page;

    int captionPage = int.MinValue;

    /// <summary>Pages, the overview included.</summary>
    protected abstract int PageCount { get; }

    /// <summary>Pages that a row down or up skips; 0 makes down and up step like right and left.</summary>
    protected virtual int RowStride => 2;

    /// <summary>The page the room opens on: the first page asked for, within the pages there are.</summary>
    protected void OpenStartPage() => page = Math.Clamp(startPage, 0, Math.Max(0, PageCount - 1));

    /// <summary>Steps the page for the arrow keys pressed this frame: right and left go round, down and up go by rows.</summary>
    protected void PageKeys()
    {
        int pages = Math.Max(1, PageCount);
        bool right = Input.GetKeyDown(KeyRight), left = Input.GetKeyDown(KeyLeft);
        bool down = Input.GetKeyDown(KeyDown), up = Input.GetKeyDown(KeyUp);
        int stride = RowStride;
        if (stride <= 0)
        {
            right |= down;
            left |= up;
            down = up = false;
        }
        if (right) page = (page + 1) % pages;
        if (left) page = (page + pages - 1) % pages;
        if (up) page = page > stride ? page - stride : 0;
        if (down) page = page == 0 ? Math.Min(1, pages - 1) : Math.Min(pages - 1, page + stride);
        page = Math.Min(page, pages - 1);
    }

    /// <summary>R starts the room over; true when it was pressed this frame.</summary>
    protected bool RestartKey()
    {
        if (!Input.GetKeyDown(KeyR)) return false;
        Restart();
        return true;
    }

    /// <summary>Starts the room over: by default the scene loads again.</summary>
    protected virtual void Restart() => SceneManager.LoadSceneAsync(SceneObject.Scene.Name);

    /// <summary>Rewrites the caption when the page is not the one it was last written for.</summary>
    protected void ShowCaption()
    {
        if (captionPage == page) return;
        captionPage = page;
        WriteCaption(page);
    }

    protected abstract void WriteCaption(int shown);

    /// <summary>
    /// Where a world point shows on screen; false when it is behind the camera or more than margin pixels off screen
    /// (an infinite margin: only behind the camera).
    /// </summary>
    protected static bool OnScreen(Camera view, Vector3 world, float margin, out Vector2 screen)
    {
        var s = view.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        if (float.IsPositiveInfinity(margin)) return s.Z > 0;
        return s.Z > 0 && s.X > -margin && s.X < Screen.Width + margin && s.Y > -margin && s.Y < Screen.Height + margin;
    }

    /// <summary>Keeps a label over a world point, its object switched off while the point is well off screen.</summary>
    protected static void PlaceLabel(Camera view, float canvasScale, Vector3 world, RectTransform label, ref bool shown)
    {
        bool show = OnScreen(view, world, LabelMargin, out var at);
        if (show != shown)
        {
            label.SceneObject.SetActive(show);
            shown = show;
        }
        if (show) label.anchoredPosition = at / canvasScale;
    }

    /// <summary>Eases the camera towards the overview (no bay) or a close-up of the bay.</summary>
    protected static void EaseCamera(Camera view, Vector3 overviewPosition, Quaternion overviewRotation, SceneObject? bay,
        Vector3 closeUpOffset, Vector3 closeUpLook, float blend)
    {
        Vector3 position = overviewPosition;
        Quaternion rotation = overviewRotation;
        if (bay != null)
        {
            var origin = bay.Transform.Position;
            position = origin + closeUpOffset;
            rotation = MathEx.LookRotation(origin + closeUpLook - position, Vector3.UnitY);
        }
        var t = view.Transform;
        t.SetPositionAndRotation(Vector3.Lerp(t.Position, position, blend), Quaternion.Slerp(t.Rotation, rotation, blend));
    }

    /// <summary>
    /// A live copy of a switched-off prop in its place (under the given parent): its first activation is the copy's.
    /// A name and a local pose, when given, are the copy's before it wakes.
    /// </summary>
    public static SceneObject LiveCopy(SceneObject source, Transform? parent, string? name = null, Transform? localPoseOf = null)
    {
        var copy = SceneObject.Instantiate(source, parent);
        if (name != null) copy.Name = name;
        if (localPoseOf != null)
        {
            copy.Transform.LocalPosition = localPoseOf.LocalPosition;
            copy.Transform.LocalRotation = localPoseOf.LocalRotation;
        }
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Takes away an earlier copy; leaving at once takes it out of the world now, not only at the end of the frame.</summary>
    public static void RemoveCopy(SceneObject? copy, bool leaveAtOnce = false)
    {
        if (copy == null || copy.IsDestroyed) return;
        if (leaveAtOnce) copy.SetActive(false);
        SceneObject.Destroy(copy);
    }
}

/// <summary>A bay of a close-up showroom: its root (what the close-up frames), the label kept over it and its caption.</summary>
public abstract class ShowroomBay
{
    public SceneObject? root;
    public RectTransform? label;
    public string caption = "";

    internal bool labelShown = true;
}

/// <summary>
/// A showroom whose overview is where the camera starts and whose pages are close-ups of one bay each; the caption
/// names the bay shown, and each bay's label follows it on screen.
/// </summary>
public abstract class CloseUpShowroom<TBay> : Showroom where TBay : ShowroomBay
{
    /// <summary>How fast the camera eases towards its goal, per second of real time.</summary>
    const float CameraEasing = 6f;

    public Canvas? canvas;
    public Text? captionText;
    public string overviewCaption = "";
    public TBay[] bays = [];

    /// <summary>Where a bay's label sits, from the bay's origin.</summary>
    public Vector3 labelOffset;

    /// <summary>The close-up camera's place and the point it looks at, from the bay's origin.</summary>
    public Vector3 closeUpOffset;
    public Vector3 closeUpLook;

    Vector3 overviewPosition;
    Quaternion overviewRotation = Quaternion.Identity;

    protected override int PageCount => bays.Length + 1;

    /// <summary>The bay in close-up; none on the overview.</summary>
    protected TBay? Shown => page > 0 && page <= bays.Length ? bays[page - 1] : null;

    /// <summary>Remembers the overview (where the camera stands now), opens the start page and puts the camera there.</summary>
    protected void OpenRoom()
    {
        if (view != null)
        {
            overviewPosition = view.Transform.Position;
            overviewRotation = view.Transform.Rotation;
        }
        OpenStartPage();
        PlaceCamera(1f);
    }

    protected override void LateUpdate()
    {
        PlaceCamera(1f - MathF.Exp(-CameraEasing * Time.UnscaledDeltaTime));
        PlaceLabels();
    }

    void PlaceCamera(float blend)
    {
        if (view == null) return;
        EaseCamera(view, overviewPosition, overviewRotation, Shown?.root, closeUpOffset, closeUpLook, blend);
        ShowCaption();
    }

    protected override void WriteCaption(int shown)
    {
        if (captionText != null) captionText.Value = shown > 0 ? bays[shown - 1]?.caption ?? "" : overviewCaption;
    }

    void PlaceLabels()
    {
        if (view == null || canvas == null) return;
        float scale = canvas.ScaleFactor;
        foreach (var bay in bays)
        {
            if (bay?.root == null || bay.label == null) continue;
            PlaceLabel(view, scale, bay.root.Transform.Position + labelOffset, bay.label, ref bay.labelShown);
        }
    }
}
