using Pucker.Engine;

namespace Pucker;

/// <summary>Marks a body that the camera framing leaves out; it is still held on the play plane.</summary>
public sealed class ViewExcluded : Component
{
}
