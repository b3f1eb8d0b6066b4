namespace Orvane.HyperCasual;

/// <summary>Marks the service kit assembly.</summary>
internal static class KitAssembly
{
}
