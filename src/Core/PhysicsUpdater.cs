using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Orvane.Core;

/// <summary>
/// The one thing that steps the physics world. Its owner says each physics step whether the world may move
/// (it stands still while the player draws), and everything that acts per step asks <see cref="Enabled"/> first.
/// </summary>
public sealed class PhysicsUpdater
{
    // A game process runs one host; tests run many in turn, and each must start without the last one's updater.
    sealed class Registration
    {
        internal PhysicsUpdater? updater;
    }

    static readonly HostLocal<Registration> registered = new(static () => new Registration());

    public PhysicsUpdater()
    {
        var r = registered.Value;
        if (r.updater != null)
        {
            Log.Error("PhysicsUpdater is singleton, but already instantiated.");
            return;
        }
        r.updater = this;
    }

    /// <summary>The first updater made under the running host; never replaced while it runs.</summary>
    public static PhysicsUpdater? Instance => registered.Value.updater;

    /// <summary>Whether the world advances in <see cref="ManualFixedUpdate"/>.</summary>
    public bool Enabled { get; private set; }

    public void SetEnabled(bool enabled) => Enabled = enabled;

    /// <summary>
    /// One simulation step of deltaTime while enabled; frozen time is not made up later. Inside a physics step the
    /// behaviours of the physics phases run around it, and run once in that step also while the world stands still.
    /// </summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        if (Enabled) Physics.Simulate(deltaTime);
    }
}
