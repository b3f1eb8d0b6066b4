using Pucker.Engine;

namespace Orvane.Core;

/// <summary>
/// The one thing that steps the physics world. Its owner says each physics step whether the world may move
/// (it stands still while the player draws), and everything that acts per step asks <see cref="Enabled"/> first.
/// </summary>
public sealed class PhysicsUpdater
{
    /// <summary>The first updater made in the process; never replaced.</summary>
    public static PhysicsUpdater? Instance { get; private set; }

    public PhysicsUpdater()
    {
        if (Instance != null)
        {
            Log.Error("PhysicsUpdater is singleton, but already instantiated.");
            return;
        }
        Instance = this;
    }

    /// <summary>Whether the world advances in <see cref="ManualFixedUpdate"/>.</summary>
    public bool Enabled { get; private set; }

    public void SetEnabled(bool enabled) => Enabled = enabled;

    /// <summary>One simulation step of deltaTime while enabled; frozen time is not made up later.</summary>
    public void ManualFixedUpdate(float deltaTime)
    {
        if (Enabled) Physics.Simulate(deltaTime);
    }
}
