using Pucker.Engine;

namespace Pucker;

/// <summary>Marks the exit of a portal; the entrance does the work.</summary>
public sealed class PortalB : Behaviour
{
}
