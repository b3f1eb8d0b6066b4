using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Rendering;

namespace Pucker.Tests;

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
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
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

static class KitSupport
{
    /// <summary>A system service with the render profiles the kit's template gives it; without any, applying a resolution throws.</summary>
    public static SystemService AddSystemService(this SceneObject o)
    {
        var s = o.AddComponent<SystemService>();
        s.urpAssets = [Profile(1024), Profile(2048), Profile(4096)];
        return s;
    }

    static QualityProfile Profile(int shadowMap) => new() { mainLightShadowmapResolution = shadowMap };
}
