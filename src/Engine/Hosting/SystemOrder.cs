namespace Pucker.Engine.Hosting;

/// <summary>
/// Where each engine system runs within every point of the frame (lower first). The one place the order is decided:
/// systems read their <see cref="IEngineSystem.Order"/> from here, and a system that names none runs at
/// <see cref="Default"/>, in the order it was added.
/// </summary>
public static class SystemOrder
{
    public const int MainThread = -1000;
    public const int Audio = -500;
    public const int ReplayPlayer = -200;
    public const int Input = -100;
    public const int ReplayRecorder = -50;
    public const int Default = 0;
    public const int ErrorStrip = 90;
    public const int Render = 100;
    public const int ViewSlide = 200;

    /// <summary>The table, in running order, with why each stands where it does.</summary>
    public static IReadOnlyList<(string System, int Order, string Why)> Table { get; } =
    [
        ("MainThread", MainThread, "service callbacks are delivered first at frame start"),
        ("Audio", Audio, "playing sounds advance by the frame's real time before anything starts a new one"),
        ("ReplayPlayer", ReplayPlayer, "recorded pointer events are queued before the input step reads the queue"),
        ("Input", Input, "pointer states, UI events, then the picking moment"),
        ("ReplayRecorder", ReplayRecorder, "after the input step drained the queue, so this frame's device events are known"),
        ("Default", Default, "tweens, animation and the rest, in the order they were added"),
        ("ErrorStrip", ErrorStrip, "after the frame's work, before drawing: errors of this frame show in this frame"),
        ("Render", Render, "the renderer's frame, after everything that moves objects"),
        ("ViewSlide", ViewSlide, "last before drawing, after everything that moves the camera"),
    ];
}
