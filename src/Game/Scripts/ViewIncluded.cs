using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Marks a spot of the scenery that the camera frames as it frames the bodies: a ledge's end or a button the player
/// must reach, kept in view (and so under a finger) on a screen of any shape.
/// </summary>
public sealed class ViewIncluded : Component
{
}
