using Orvane.Core;
using Pucker.Engine;

namespace Pucker.Demo;

/// <summary>
/// Steps the physics world for showrooms and demo scenes the way the game does: one step per physics step through
/// a PhysicsUpdater that is enabled, so gimmicks that check it act. Space pauses and resumes.
/// </summary>
public sealed class PhysicsStepper : Behaviour
{
    internal bool running = true;

    PhysicsUpdater? updater;

    public PhysicsUpdater? Updater => updater;

    protected override void Start() => updater = PhysicsUpdater.Instance ?? new PhysicsUpdater();

    protected override void Update()
    {
        if (Input.GetKeyDown(32)) running = !running;
    }

    protected override void FixedUpdate()
    {
        if (updater == null) return;
        updater.SetEnabled(running);
        updater.ManualFixedUpdate(Time.FixedDeltaTime);
    }
}
