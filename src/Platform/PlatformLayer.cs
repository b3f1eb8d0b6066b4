using Pucker.Engine;
using Pucker.Engine.Hosting;

[assembly: HostLayer(typeof(Orvane.Platform.PlatformLayer))]

namespace Orvane.Platform;

/// <summary>
/// The local stand-ins for the outside services, joined to every host after the engine's layers: the game's, a
/// test's and a tool's alike, since the engine finds the declaration above wherever this library is deployed.
/// </summary>
public static class PlatformLayer
{
    public static void Join(GameHost host)
    {
        // The house-ad overlay is named in content.
        TypeRegistry.Register(typeof(PlatformLayer).Assembly);
        MainThread.Join(host);        // service callbacks, delivered first at frame start
        PlatformServices.Join(host);  // the stand-ins themselves
    }
}
