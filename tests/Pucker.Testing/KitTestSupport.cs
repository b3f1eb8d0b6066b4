using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Rendering;

namespace Pucker.Testing;

public static class KitTestSupport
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
