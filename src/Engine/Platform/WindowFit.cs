using System.Numerics;

namespace Pucker.Engine;

/// <summary>
/// Where the rendering resolution lands in a window: a centred rectangle keeping its aspect. Drawing scales the
/// scene and the UI into it, and pointer input maps window pixels back through it, so both use the one value.
/// </summary>
internal readonly struct Letterbox
{
    /// <summary>The top left corner of the rectangle, in window pixels.</summary>
    public readonly float X;

    public readonly float Y;

    /// <summary>Window pixels per screen pixel; zero for a window of no size.</summary>
    public readonly float Scale;

    readonly float screenWidth;
    readonly float screenHeight;

    Letterbox(float x, float y, float scale, float screenWidth, float screenHeight)
    {
        X = x;
        Y = y;
        Scale = scale;
        this.screenWidth = screenWidth;
        this.screenHeight = screenHeight;
    }

    /// <summary>The rendering resolution of a size fitted into a window of a size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        float sw = Math.Max(1, screenWidth), sh = Math.Max(1, screenHeight);
        float scale = Math.Min(windowWidth / sw, windowHeight / sh);
        return new Letterbox((windowWidth - sw * scale) * 0.5f, (windowHeight - sh * scale) * 0.5f, scale, sw, sh);
    }

    /// <summary>Before any window is measured: the screen at the window's origin, one to one.</summary>
    public static Letterbox Unfitted => new(0, 0, 1, 1, 1);

    /// <summary>The rectangle's size in window pixels.</summary>
    public float Width => screenWidth * Scale;

    public float Height => screenHeight * Scale;

    /// <summary>A window pixel (origin top left) as a screen pixel (origin bottom left).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        if (!(Scale > 0)) return window;
        return new Vector2((window.X - X) / Scale, screenHeight - (window.Y - Y) / Scale);
    }
}

/// <summary>The letterbox of this host's window, fitted again only when the window or the rendering resolution changes size.</summary>
internal static class WindowFit
{
    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal Letterbox box = Letterbox.Unfitted;
        internal (int ww, int wh, int sw, int sh) fitted = (-1, -1, -1, -1);
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());

    public static Letterbox Current => state.Value.box;

    public static float X => Current.X;

    public static float Y => Current.Y;

    public static float Scale => Current.Scale;

    /// <summary>Fits the rendering resolution into a window of this size and returns the letterbox.</summary>
    public static Letterbox Update(int windowWidth, int windowHeight)
    {
        var s = state.Value;
        var key = (windowWidth, windowHeight, Screen.Width, Screen.Height);
        if (key != s.fitted)
        {
            s.fitted = key;
            s.box = Letterbox.Fit(windowWidth, windowHeight, key.Item3, key.Item4);
        }
        return s.box;
    }
}
