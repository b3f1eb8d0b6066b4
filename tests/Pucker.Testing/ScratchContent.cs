/*
 * Points Resources.ContentRoot at a new, uniquely named temp folder until Dispose restores the
 * saved root and deletes the folder; nested instances must be disposed in reverse order.
 */
using Pucker.Engine;

namespace Pucker.Testing;

/// <summary>A scratch content folder for fixture files; the real content folder comes back on dispose.</summary>
public sealed class ScratchContent : IDisposable
{
    readonly string previous;

    public ScratchContent()
    {
        previous = Resources.ContentRoot;
        Root = Path.Combine(Path.GetTempPath(), "pucker-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.ContentRoot = Root;
    }

    public string Root { get; }

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        // relativePath may name subfolders, which WriteAllText would not create.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // Restored before deleting, so a failed delete can't leave the scratch root in place.
        Resources.ContentRoot = previous;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
