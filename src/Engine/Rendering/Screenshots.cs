using Raylib_cs;

namespace Pucker.Engine.Rendering;

/// <summary>
/// Saves drawn frames as PNG files: the one the command line names (at its frame), and any a test or the game asks
/// for, which is the next drawn frame.
/// </summary>
internal sealed class Screenshots
{
    readonly string? atFrame;
    readonly long frame;
    string? requested;

    /// <summary>The frame <paramref name="path"/> is saved at; no path saves none until one is requested.</summary>
    public Screenshots(string? path, long frame)
    {
        atFrame = path;
        this.frame = frame;
    }

    /// <summary>Saves the next drawn frame.</summary>
    public void Request(string path) => requested = path;

    /// <summary>Saves what is due of the frame being drawn, before it is shown.</summary>
    public void TakeDue(long drawnFrame)
    {
        if (atFrame != null && drawnFrame == frame) Save(atFrame, drawnFrame);
        if (requested != null)
        {
            Save(requested, drawnFrame);
            requested = null;
        }
    }

    static void Save(string path, long drawnFrame)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info("screenshot of frame " + drawnFrame + " saved to " + full);
        else Log.Error("cannot write screenshot " + full);
    }
}
