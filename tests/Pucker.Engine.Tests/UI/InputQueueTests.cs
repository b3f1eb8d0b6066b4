/*
 * Checks the pointer queue, which holds events that arrive between two frames until the next
 * host.Run hands them out in order. ButtonScene builds the common scene: a button with an
 * EventTrail beside it, so the tests can compare raw events with counted clicks. Events come in as
 * queued ones, as device events or as a scripted pointer state, and the tests fix how these three
 * interact. Input is static, so queue and pointer state are shared by everything that runs in the
 * same process.
 */
using System.Numerics;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.UI;

/// <summary>Writes down every pointer event the event system hands to its object.</summary>
public sealed class EventTrail : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> seen = new();

    public void OnPointerDown(PointerEventData eventData) => seen.Add("down");

    public void OnPointerUp(PointerEventData eventData) => seen.Add("up");

    public void OnPointerClick(PointerEventData eventData) => seen.Add("click");
}

public class InputQueueTests
{
    /// <summary>
    /// The canvas scale is 0.5 here, so the button covers 200 × 100 pixels around the centre, x 170
    /// to 370 and y 430 to 530; (40, 40) lies well outside.
    /// </summary>
    static readonly Vector2 OnButton = new(270, 480);
    static readonly Vector2 OffButton = new(40, 40);

    /// <summary>
    /// The caller owns the returned host and must dispose it. The click count comes back as a
    /// function because an int would be frozen at zero, while the closure reads the counter the
    /// listener raises.
    /// </summary>
    static (GameHost host, EventTrail trail, Func<int> clicks) ButtonScene()
    {
        var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        var canvas = UiFactory.CreateCanvas();
        var rt = UiFactory.CreateRect("Button", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        rt.SceneObject.AddComponent<Image>();
        int clicks = 0;
        rt.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var trail = rt.SceneObject.AddComponent<EventTrail>();
        host.Run(1);
        return (host, trail, () => clicks);
    }

    /// <summary>
    /// Leaving the window ends a press like a release does, so "down leave" still clicks. A release
    /// off the button reaches the pressed object as "up" but makes no click, and an "up" without a
    /// press delivers nothing.
    /// </summary>
    [Theory]
    [InlineData("down up", "down up click", false)]
    [InlineData("down up down", "down up click down", true)]
    [InlineData("down off up", "down up", false)]
    [InlineData("down leave", "down up click", false)]
    [InlineData("up move", "", false)]
    public void Everything_queued_between_two_frames_is_delivered_in_order(string queued, string delivered, bool heldAfter)
    {
        var (host, trail, clicks) = ButtonScene();
        using var _ = host;
        var at = OnButton;
        foreach (var step in queued.Split(' '))
        {
            switch (step)
            {
                case "down": Input.QueuePointerEvent(0, PointerEventKind.Down, at); break;
                case "up": Input.QueuePointerEvent(0, PointerEventKind.Up, at); break;
                case "move": Input.QueuePointerEvent(0, PointerEventKind.Move, at); break;
                case "leave": Input.QueuePointerEvent(0, PointerEventKind.Leave, at); break;
                // The assignment inside the call also moves the steps after it, so a later "up"
                // happens off the button.
                case "off": Input.QueuePointerEvent(0, PointerEventKind.Move, at = OffButton); break;
            }
        }
        host.Run(1);

        Assert.Equal(delivered, string.Join(' ', trail.seen));
        Assert.Equal(trail.seen.Count(s => s == "click"), clicks());
        // Each case that starts with "down" also ends that press within the frame, so both edges
        // are expected at once, even when the pointer is held again afterwards.
        bool pressed = queued.StartsWith("down", StringComparison.Ordinal);
        Assert.Equal(pressed, Input.PrimaryPointerWentDown);
        Assert.Equal(pressed, Input.GetMouseButtonDown(0));
        Assert.Equal(pressed, Input.GetMouseButtonUp(0));
        Assert.Equal(heldAfter, Input.GetMouseButton(0));
        if (pressed) Assert.Equal(OnButton, Input.Primary.pressPosition);

        // The edges belong to that one frame.
        host.Run(1);
        Assert.False(Input.PrimaryPointerWentDown);
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(delivered, string.Join(' ', trail.seen));
    }

    [Fact]
    public void A_flood_of_moves_is_merged_and_presses_past_the_queue_are_dropped_with_one_warning()
    {
        var (host, trail, clicks) = ButtonScene();
        using var _ = host;
        // Moves in a row collapse into one, so 5000 of them take a single place in the queue. With
        // the press, the second run of moves and the release that makes the four events checked
        // below.
        for (int i = 0; i < 5000; i++) Input.QueuePointerEvent(0, PointerEventKind.Move, new Vector2(i % 500, 300));
        Input.QueuePointerEvent(0, PointerEventKind.Down, OnButton);
        for (int i = 0; i < 5000; i++) Input.QueuePointerEvent(0, PointerEventKind.Move, OnButton + new Vector2(i % 7, 0));
        Input.QueuePointerEvent(0, PointerEventKind.Up, OnButton);
        host.Run(1);
        Assert.Equal(1, clicks());
        Assert.Equal(4, Input.FrameEvents.Length);

        using var log = new LogCapture();
        // Queues twice as many events as fit. The first QueueCapacity are kept, which makes
        // QueueCapacity / 2 clicks on top of the one from before, and the rest are dropped.
        for (int i = 0; i < Input.QueueCapacity; i++)
        {
            Input.QueuePointerEvent(0, PointerEventKind.Down, OnButton);
            Input.QueuePointerEvent(0, PointerEventKind.Up, OnButton);
        }
        // The second frame shows that nothing is delivered twice and that the warning isn't
        // repeated.
        host.Run(2);
        Assert.Equal(1 + Input.QueueCapacity / 2, clicks());
        Assert.Single(log.Warnings, w => w.Contains("dropped", StringComparison.Ordinal));
        Assert.Equal(2 + Input.QueueCapacity, trail.seen.Count(s => s != "click"));
    }

    [Fact]
    public void The_device_is_ignored_while_a_test_drives_its_pointer()
    {
        var (host, trail, clicks) = ButtonScene();
        using var _ = host;
        // Setting the pointer takes it over from the device, even when it is up, until
        // ClearPointer gives it back.
        Input.SetPointer(0, OffButton, false);
        Input.DeviceEvent(0, PointerEventKind.Down, OnButton, default);
        Input.DeviceEvent(0, PointerEventKind.Up, OnButton, default);
        host.Run(1);
        Assert.Empty(trail.seen);
        Assert.Equal(OffButton, Input.Primary.position);

        Input.ClearPointer(0);
        // The pointer is gone after this frame, so the device events that follow start a fresh
        // press.
        host.Run(1);
        Assert.False(Input.Primary.present);
        Input.DeviceEvent(0, PointerEventKind.Down, OnButton, default);
        Input.DeviceEvent(0, PointerEventKind.Up, OnButton, default);
        host.Run(1);
        Assert.Equal(1, clicks());
        Assert.True(Input.FrameEvents[0].FromDevice);
    }

    public sealed class Pickable : Behaviour
    {
        public int picks;

        protected internal override void OnPointerDownOverCollider() => picks++;
    }

    [Fact]
    public void A_tap_inside_one_frame_picks_the_collider_under_the_press_not_the_release()
    {
        using var host = GameHost.CreateHeadless();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("Target").AddComponent<Pickable>();
        // Only a ray from the right half finds the target, so the result tells which position was
        // used for the pick.
        Input.PickCollider = ray => ray.Direction.X > 0 ? target : null;
        var right = new Vector2(Screen.Width * 0.75f, Screen.Height * 0.5f);
        var left = new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f);
        Input.QueuePointerEvent(0, PointerEventKind.Down, right);
        Input.QueuePointerEvent(0, PointerEventKind.Move, left);
        Input.QueuePointerEvent(0, PointerEventKind.Up, left);
        // A second press on the left, where the hook returns null. Picking from the frame's last
        // position would give zero picks instead of one.
        Input.QueuePointerEvent(0, PointerEventKind.Down, left);
        host.Run(1);
        Assert.Equal(1, target.picks);
        Assert.Equal(left, Input.Primary.position);
    }
}
