/*
 * Runs a FullScreenInputHandler in a headless GameHost and checks its per-finger records, its
 * combined main pointer and the hits it gives the event system. A test sets finger state through
 * Input.SetPointer or Input.ClearPointer, then calls Frame, which runs the engine's step and after
 * it the handler's ManualLateUpdate. That order matters, because the late call drops the records
 * of fingers that were not seen in the frame. A test that looks between the two steps calls them
 * separately. The constructor starts the host, and Dispose closes it.
 */
using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual.Tests;

public sealed class FullScreenInputHandlerTests : IDisposable
{
    GameHost host = null!;
    FullScreenInputHandler handler = null!;
    Camera camera = null!;

    public FullScreenInputHandlerTests() => Start(new LaunchOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The host comes first, so the camera and the handler are made in its scene. The camera is
    /// pitched by 20 degrees so that its forward vector lies on no axis; a hit that ignored the
    /// camera's rotation would then fail the world position and normal checks.
    /// </summary>
    void Start(LaunchOptions options)
    {
        host = GameHost.CreateHeadless(options);
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.Transform.EulerAngles = new Vector3(20, 0, 0);
        camera = cam.AddComponent<Camera>();
        handler = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = camera;
        handler.distanceFromCamera = 5;
    }

    /// <summary>One frame as the game runs it: the engine's input step, then the controller's late call.</summary>
    void Frame()
    {
        host.RunFrame();
        handler.ManualLateUpdate();
    }

    IPointer Main => handler.MainPointer;

    /// <summary>
    /// Keeps the order of PointerList, so comparisons with it check the order of the records as
    /// well as their ids.
    /// </summary>
    int[] Ids() => handler.PointerList().Select(p => p.Id).ToArray();

    [Fact]
    public void Lifting_one_of_two_fingers_releases_the_main_pointer_while_the_other_stays_down()
    {
        Frame();
        Assert.Empty(handler.PointerList());
        Assert.Null(handler.GetPointer(0));
        // With no finger yet, the main pointer is still an object, marked by the id int.MinValue,
        // while GetPointer returns null for an unknown id.
        Assert.Equal((int.MinValue, false, Vector2.Zero), (Main.Id, Main.Down, Main.ScreenPosition));

        Input.SetPointer(0, new Vector2(100, 200), true);
        Frame();
        Assert.True(Main.Down);
        Input.SetPointer(1, new Vector2(300, 400), true);
        Frame();
        var second = handler.GetPointer(1)!;
        Assert.Equal(Time.Now, second.DownTime);
        // The newest press takes over the main pointer: its press point moves from the first
        // finger's (100, 200) to (300, 400).
        Assert.Equal(new Vector2(300, 400), Main.DownScreenPosition);

        // Frame N: the first finger lifts; it is still reported in this frame.
        Input.ClearPointer(0);
        Frame();
        // One lift is enough to release the main pointer, although the second finger's own record
        // stays down.
        Assert.False(Main.Down);
        Assert.True(second.Down);
        Assert.Equal([0, 1], Ids());
        Assert.False(handler.GetPointer(0)!.Down);
        Assert.Equal(new Vector2(100, 200), handler.GetPointer(0)!.ScreenPosition);

        // Frame N + 1: nobody reports it any more.
        Frame();
        Assert.Equal([1], Ids());
        Assert.True(second.Down);
        Assert.False(Main.Down);
        // The released main pointer still takes its position from the finger that remains.
        Assert.Equal(new Vector2(300, 400), Main.ScreenPosition);

        // Unlike ClearPointer, this goes on reporting the finger, only not pressed, so its record
        // stays in the list with Down false.
        Input.SetPointer(1, new Vector2(300, 400), false);
        Frame();
        Assert.False(second.Down);
        Assert.Equal([1], Ids());
    }

    /// <summary>
    /// Attribute arguments must be constants, and the screen size is known only at run time, so
    /// edges are written as symbols. "W" is the first x beyond the right edge and "W-1" lies within
    /// it.
    /// </summary>
    static float Coordinate(string s) => s switch
    {
        "W" => Screen.Width,
        "H" => Screen.Height,
        "W-1" => Screen.Width - 1,
        "H-1" => Screen.Height - 1,
        "NaN" => float.NaN,
        _ => float.Parse(s, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The accepted range includes 0 and excludes the width and height themselves. NaN on either
    /// axis counts as off the screen.
    /// </summary>
    [Theory]
    [InlineData("W", "100", false)]
    [InlineData("100", "H", false)]
    [InlineData("-0.01", "100", false)]
    [InlineData("100", "-0.01", false)]
    [InlineData("NaN", "100", false)]
    [InlineData("100", "NaN", false)]
    [InlineData("W-1", "H-1", true)]
    [InlineData("0", "0", true)]
    public void Only_positions_on_the_screen_are_hit_and_an_unseen_pointer_goes_at_the_end_of_the_frame(string x, string y, bool onScreen)
    {
        var start = new Vector2(50, 60);
        Input.SetPointer(0, start, true);
        Frame();
        var at = new Vector2(Coordinate(x), Coordinate(y));
        Input.SetPointer(0, at, true);
        // Runs the engine's step alone, so that the record can be examined before the late update
        // has a chance to drop it.
        host.RunFrame();
        var record = handler.GetPointer(0)!;
        if (onScreen)
        {
            var hit = Assert.Single(EventSystem.LastResults);
            Assert.Same(handler.SceneObject, hit.sceneObject);
            Assert.Same(handler, hit.module);
            Assert.Equal(5, hit.distance);
            Assert.Equal(0, hit.index);
            Assert.Equal(at, hit.screenPosition);
            var forward = camera.Transform.Forward;
            // The hit lies straight ahead of the camera at distanceFromCamera, wherever the finger
            // is: (0, 0) and the far corner expect the same world point.
            Assert.True(Vector3.Distance(camera.Transform.Position + forward * 5, hit.worldPosition) < 1e-5f);
            Assert.True(Vector3.Distance(-forward, hit.worldNormal) < 1e-6f);
            Assert.Equal(at, record.ScreenPosition);
            Assert.Equal(at, Main.ScreenPosition);
        }
        else
        {
            Assert.Empty(EventSystem.LastResults);
            // Without a hit the handler gets no new position, so the record and the main pointer
            // keep the one from the frame before.
            Assert.Equal(start, record.ScreenPosition);
            Assert.Equal(start, Main.ScreenPosition);
        }
        handler.ManualLateUpdate();
        Assert.Equal(onScreen, handler.GetPointer(0) != null);
        Assert.Equal(onScreen, Main.Down);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Positions_are_measured_in_the_shorter_side_and_a_reset_press_point_follows_the_finger(bool emulatedDevice)
    {
        // A window size and an emulated device both have to give a 1080 by 1920 screen, so the
        // numbers below hold for either.
        Start(emulatedDevice ? new LaunchOptions { Seed = 1, Device = "1080x1920@400" } : new LaunchOptions { Seed = 1, WindowWidth = 1080, WindowHeight = 1920 });
        var half = FullScreenInputHandler.NormalizePointer(new Vector2(540, 960));
        Assert.Equal(0.5f, half.X, 1e-6f);
        // Both axes are divided by 1080, the shorter side, so y is 960 / 1080, about 0.889, and
        // passes 1 in the upper part of a portrait screen.
        Assert.Equal(960f / 1080f, half.Y, 1e-6f);

        Input.SetPointer(0, new Vector2(540, 960), true);
        Frame();
        var p = handler.GetPointer(0)!;
        var downTime = p.DownTime;
        Assert.Equal(half, p.NormalizedScreenPosition);
        Input.SetPointer(0, new Vector2(600, 1000), true);
        Frame();
        Assert.Equal(new Vector2(60, 40), p.DownScreenPositionDelta);
        Assert.Equal(new Vector2(540, 960), p.DownScreenPosition);
        Assert.True(Vector2.Distance(new Vector2(60, 40) / 1080f, p.DownNormalizedScreenPositionDelta) < 1e-6f);

        // The finger's record and the main pointer hold separate press points, so each is reset by
        // itself. A reset moves the press point to the current position but leaves Down and
        // DownTime as they were.
        foreach (var pointer in new[] { p, Main })
        {
            pointer.ResetDownPointer();
            Assert.Equal(Vector2.Zero, pointer.DownScreenPositionDelta);
            Assert.Equal(Vector2.Zero, pointer.DownNormalizedScreenPositionDelta);
            Assert.Equal(new Vector2(600, 1000), pointer.DownScreenPosition);
            Assert.True(pointer.Down);
            Assert.Equal(downTime, pointer.DownTime);
        }
        // A frame without movement must not bring the old press point back. The next move is then
        // measured from (600, 1000), which gives (10, 0) and not (70, 40).
        Frame();
        Assert.Equal(Vector2.Zero, p.DownScreenPositionDelta);
        Input.SetPointer(0, new Vector2(610, 1000), true);
        Frame();
        Assert.Equal(new Vector2(10, 0), p.DownScreenPositionDelta);
        Assert.Equal(new Vector2(10, 0), Main.DownScreenPositionDelta);
    }

    [Fact]
    public void A_control_in_front_takes_its_own_press_and_the_screen_behind_takes_the_rest()
    {
        var canvas = UiFactory.CreateCanvas().Transform;
        var rect = UiFactory.CreateRect("Retry", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        Input.SetPointer(0, centre, true);
        Frame();
        // The pointer is still tracked (every raycaster is asked), but the press is the button's.
        Assert.False(handler.GetPointer(0)!.Down);
        Assert.False(Main.Down);
        Assert.Equal(centre, Main.ScreenPosition);
        Input.SetPointer(0, centre, false);
        Frame();
        // The click arrives with the release, after the button has taken the press.
        Assert.Equal(1, clicks);

        // The same pointer id now presses near the corner, outside the button, so the handler gets
        // the press and the click count stays at 1.
        Input.SetPointer(0, new Vector2(20, 20), true);
        Frame();
        Assert.True(handler.GetPointer(0)!.Down);
        Assert.True(Main.Down);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Forwarded_events_without_a_hit_keep_their_record_only_to_the_next_late_update()
    {
        Frame();
        // The events are handed over directly, without Input, so no raycast ever sees ids 7 and 3.
        // Even a release for an unknown id creates a record.
        handler.OnPointerUp(EventSystem.GetEventData(7));
        var released = handler.GetPointer(7)!;
        Assert.False(released.Down);
        handler.OnPointerDown(EventSystem.GetEventData(3));
        Assert.True(handler.GetPointer(3)!.Down);
        Assert.True(Main.Down);

        // This late update drops id 7, which is up, and keeps id 3, which is down; the full frame
        // further on drops id 3 too.
        handler.ManualLateUpdate();
        Assert.Equal([3], Ids());
        // Each record that goes releases the main pointer, even one that was never down.
        Assert.False(Main.Down);

        Frame();
        Assert.Empty(handler.PointerList());
        Assert.Equal(int.MinValue, Main.Id);
    }
}
