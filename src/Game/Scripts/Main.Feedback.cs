using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;
using Pucker.Engine.UI;

namespace Pucker;

public sealed partial class Main
{
    /// <summary>How much of the way to the kiss the camera's goal comes over the clear wait.</summary>
    public const float kissPushShare = CameraDirector.kissPushShare;

    /// <summary>The camera never pushes in closer than this (metres).</summary>
    public const float kissPushMinDistance = CameraDirector.kissPushMinDistance;

    public const float slideSeconds = 0.5f;

    /// <summary>How far off the side a sliding level starts, in view widths.</summary>
    public const float slideWidths = 0.9f;

    // Long enough after the kiss for the hearts and the word to be seen.
    const float kissShotDelay = 0.45f;

    KissPop? kissPop;
    LevelClearBanner? clearBanner;
    ViewSlide? viewSlide;
    ulong kissedPairs;
    int pushPair = -1;
    float kissShotTimer = -1;
    bool kissShotTaken;

    public KissPop? KissPop => kissPop;

    public LevelClearBanner? ClearBanner => clearBanner;

    public ViewSlide? ViewSlide => viewSlide;

    /// <summary>The camera's goal is being drawn towards the kiss (during the wait after a clear).</summary>
    public bool PushingIn => cameraDirector.Pushing;

    /// <summary>Where the framing alone put the camera's goal in the last physics step, before the push towards the kiss.</summary>
    public Vector3 FramingGoal => cameraDirector.FramingGoal;

    void StartFeedback()
    {
        if (mainUiCanvas != null)
        {
            foreach (var p in mainUiCanvas.GetComponentsInChildren<KissPop>(true))
            {
                kissPop = p;
                p.Hide();
                break;
            }
            foreach (var b in mainUiCanvas.GetComponentsInChildren<LevelClearBanner>(true))
            {
                clearBanner = b;
                b.Hide();
                break;
            }
        }
        var host = Pucker.Engine.Hosting.GameHost.Current;
        if (mainCamera != null && host != null)
        {
            viewSlide = new ViewSlide(mainCamera.Transform);
            host.AddSystem(viewSlide);
        }
    }

    // Whatever the last level left on screen goes; a level that follows a clear slides in.
    void ResetFeedback(bool slide)
    {
        foreach (var p in badgePlaces) p.Use(false);
        clearBanner?.Hide();
        kissPop?.Hide();
        cameraDirector.StopPush();
        pushPair = -1;
        kissedPairs = 0;
        if (viewSlide == null) return;
        viewSlide.Stop();
        if (slide && mainCamera != null && bodyPoints.Count > 0)
        {
            var centre = Vector3.Zero;
            foreach (var p in bodyPoints) centre += p;
            centre /= bodyPoints.Count;
            var t = mainCamera.Transform;
            float depth = MathF.Max(1f, Vector3.Dot(centre - t.Position, t.Forward));
            float halfWidth = depth * MathF.Tan(0.5f * mainCamera.FieldOfView * MathEx.Deg2Rad) * mainCamera.Aspect;
            // The camera starts to the left, so the level comes in from the right, as a next page does.
            viewSlide.Start(-t.Right * (2f * halfWidth * slideWidths), slideSeconds);
        }
    }

    void OnKisses()
    {
        if (level == null) return;
        int pair = -1;
        for (int i = 0; i < level.targets.Length && i < 64; i++)
        {
            ulong bit = 1UL << i;
            if (!level.IsKissed(i) || (kissedPairs & bit) != 0) continue;
            kissedPairs |= bit;
            pair = i;
        }
        if (pair < 0) return;
        pushPair = pair;
        if (kissPop != null && mainCamera != null && KissPoint(pair) is Vector3 at)
        {
            var screen = mainCamera.WorldToScreenPoint(at);
            if (screen.Z > 0) kissPop.Show(new Vector2(screen.X, screen.Y), mainUiCanvas?.ScaleFactor ?? 1f);
        }
        if (Options.ScreenshotAt == "kiss" && kissShotTimer < 0 && !kissShotTaken) kissShotTimer = kissShotDelay;
    }

    internal void OnClearFeedback(float wait)
    {
        // A kiss high on the screen (lifted over a wall, up on a tower) would sit under the banner's usual place.
        bool high = false;
        if (mainCamera != null && KissPoint(pushPair) is Vector3 at && Screen.Height > 0)
        {
            var p = mainCamera.WorldToScreenPoint(at);
            high = p.Z > 0 && p.Y > LevelClearBanner.highKiss * Screen.Height;
        }
        clearBanner?.Show(sequence.Index + 1, high);
        cameraDirector.StartPush(pushPair >= 0, wait);
    }

    Vector3? KissPoint(int pair) => level?.Kisses.KissPoint(pair);

    /// <summary>The kissing faces on screen, as far as the banner must keep off them.</summary>
    Rect? KissFaces(int pair)
    {
        if (level == null || mainCamera == null || (uint)pair >= (uint)level.targets.Length) return null;
        var t = level.targets[pair];
        if (t.collider0 == null || t.collider1 == null || t.collider0.IsDestroyed || t.collider1.IsDestroyed) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 2; i++)
        {
            var centre = (i == 0 ? t.collider0 : t.collider1).Bounds.Center;
            var p = mainCamera.WorldToScreenPoint(centre);
            var side = mainCamera.WorldToScreenPoint(centre + mainCamera.Transform.Right * faceRadius);
            float r = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(side.X, side.Y));
            x0 = MathF.Min(x0, p.X - r);
            x1 = MathF.Max(x1, p.X + r);
            y0 = MathF.Min(y0, p.Y - r);
            y1 = MathF.Max(y1, p.Y + r);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Metres around a pair of lips that make the face.
    const float faceRadius = 0.25f;

    // The badge beside the level label moves above the buttons, over the banner's low place, when the faces rise under it.
    TwoPlaces[] badgePlaces = [];

    void UpdateBannerPlace()
    {
        if (pushPair < 0 || KissFaces(pushPair) is not Rect faces) return;
        if (clearBanner != null && clearBanner.Showing) clearBanner.KeepClearOf(faces);
        if (levelComplete?.main is not { } badge || !levelComplete.Visible) return;
        if (badgePlaces.Length == 0)
        {
            var list = new List<TwoPlaces>();
            foreach (Transform child in badge.Transform.Parent!.Children)
            {
                if (child.SceneObject.GetComponent<RectTransform>() is { } r) list.Add(new TwoPlaces(r, new Vector2(0.5f, 0f), new Vector2(0, 830)));
            }
            badgePlaces = list.ToArray();
        }
        var main = badge.GetComponent<RectTransform>()!;
        if (!TwoPlaces.Overlap(main.GetScreenRect(), faces)) return;
        bool other = !badgePlaces[0].Other;
        foreach (var p in badgePlaces) p.Use(other);
        if (TwoPlaces.Overlap(main.GetScreenRect(), faces)) foreach (var p in badgePlaces) p.Use(!other);
    }

    void UpdateKissShot(float dt)
    {
        if (kissShotTimer < 0) return;
        kissShotTimer -= dt;
        if (kissShotTimer > 0) return;
        kissShotTimer = -1;
        kissShotTaken = true;
        var host = Pucker.Engine.Hosting.GameHost.Current;
        if (Options.Screenshot is string file && Screen.CaptureNextFrame(file)) host?.Quit();
    }
}
