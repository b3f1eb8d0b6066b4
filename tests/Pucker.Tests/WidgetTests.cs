/*
 * Exercises the game's screen widgets, the drag-begin handler and the touch detector in a headless
 * host. Screen input goes through `Press`, `Release` and `Tap`, which set pointer 0 and run a
 * frame so that the host can deliver it. The button, the window and the counter are set up by
 * hand: fields first, then `ManualStart`. The window and the counter advance only when a test
 * calls `ManualUpdate`, while the drag-begin handler runs with the host's frames and the touch
 * test steps the physics directly.
 */
using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Tests;

public sealed class WidgetTests : IDisposable
{
    const float Frame = 1f / 60f;

    static readonly DateTime Epoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initializers run in the order they are written, so the host has to stay above the
    /// canvas, which is created in it. xUnit makes a new instance for each test case, so each gets
    /// a fresh host.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 2 });
    readonly Transform canvas = UiFactory.CreateCanvas().Transform;

    public void Dispose() => host.Dispose();

    static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Leaves the pointer down after its frame, so a test can look at the pressed state or hold it
    /// longer before calling `Release`.
    /// </summary>
    void Press(Vector2 at)
    {
        Input.SetPointer(0, at, true);
        host.RunFrame();
    }

    void Release(Vector2 at)
    {
        Input.SetPointer(0, at, false);
        host.RunFrame();
    }

    void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    static Image Picture(RectTransform rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// Each call makes a new object, so a check by reference can tell the icons apart although they
    /// look the same.
    /// </summary>
    static Sprite Icon() => new(new Texture2D(1, 1, [255, 255, 255, 255]));

    // ----- the screen button -----

    static readonly Color Normal = new(0.2f, 0.3f, 0.4f, 1f);
    static readonly Color Chosen = new(1f, 0.8f, 0f, 1f);

    UiButton Button(out RectTransform view)
    {
        // Lies in the middle of the screen, where `Centre` hits it and a point near the corner
        // such as (5, 5) does not.
        var rect = UiFactory.CreateRect("Button", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        // The view starts away from zero, so a release that reset it to zero instead of to its
        // resting place would be noticed.
        view = UiFactory.CreateRect("View", rect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(300, 150));
        var button = rect.SceneObject.AddComponent<UiButton>();
        button.pressOffset = new Vector2(0, -8);
        button.viewRoot = view;
        button.normalColor = Normal;
        button.selectedColor = Chosen;
        // The empty entry is deliberate: painting has to pass over it.
        button.graphicList = [Picture(rect, Color.White), null, Picture(view, Color.White)];
        button.ManualStart();
        return button;
    }

    static void AssertPainted(UiButton button, Color color)
    {
        // Null entries are skipped here as well, so the check covers just the graphics that exist.
        foreach (var g in button.graphicList) Assert.True(g == null || g.color == color, "graphic colour " + g?.color);
    }

    [Fact]
    public void A_click_is_kept_until_collected_and_two_clicks_collect_as_one()
    {
        var button = Button(out _);
        AssertPainted(button, Normal);
        Assert.False(button.Selected);

        Tap(Centre);
        Tap(Centre);
        // Two taps leave the button selected, so a click selects and does not toggle.
        Assert.True(button.Selected);
        AssertPainted(button, Chosen);
        // Collecting clears the click, so the second call gets nothing, even though the button was
        // tapped twice.
        Assert.True(button.PopClicked());
        Assert.False(button.PopClicked());

        // Only the controller deselects; the click stays collected.
        button.Deselect();
        Assert.False(button.Selected);
        AssertPainted(button, Normal);
        // A tap beside the button leaves no click behind.
        Tap(new Vector2(5, 5));
        Assert.False(button.PopClicked());
        // Selecting from code paints the button but does not count as a click, so a controller can
        // restore a selection without setting off its action.
        button.Select();
        AssertPainted(button, Chosen);
        Assert.False(button.PopClicked());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_nudges_the_picture_and_its_release_puts_it_back(bool releaseOutside)
    {
        var button = Button(out var view);
        var rest = view.anchoredPosition;
        Press(Centre);
        Assert.Equal(rest + button.pressOffset, view.anchoredPosition);
        // A second frame with the pointer held checks that the offset is applied once and does not
        // add up from frame to frame.
        host.RunFrame();
        Assert.Equal(rest + button.pressOffset, view.anchoredPosition);
        Release(releaseOutside ? new Vector2(5, 5) : Centre);
        Assert.Equal(rest, view.anchoredPosition);
        // The picture returns in both cases, but only a release over the button makes a click.
        Assert.Equal(!releaseOutside, button.PopClicked());
    }

    // ----- the new-control window -----

    sealed class Window
    {
        public required NewControlWindow window;
        public required SceneObject view;
        public required Button getButton;
        public required Sprite drag, throwing, draw;
    }

    Window NewWindow(bool buttonEnabled)
    {
        var rect = UiFactory.CreateRect("NewControl", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        var view = UiFactory.CreateRect("View", rect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
        Picture(view, Color.White);
        var icon = Picture(UiFactory.CreateRect("Icon", view.Transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(200, 200)), Color.White);
        var get = UiFactory.CreateRect("Get", view.Transform, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(300, 100));
        Picture(get, Color.White);
        var w = rect.SceneObject.AddComponent<NewControlWindow>();
        w.viewRoot = view.SceneObject;
        w.iconImage = icon;
        w.getButton = get.SceneObject.AddComponent<Button>();
        var result = new Window { window = w, view = view.SceneObject, getButton = w.getButton, drag = Icon(), throwing = Icon(), draw = Icon() };
        (w.dragSprite, w.throwSprite, w.drawSprite) = (result.drag, result.throwing, result.draw);
        // Comes after the references are assigned; it hides the view, and its argument decides
        // whether the button is shown.
        w.ManualStart(buttonEnabled);
        return result;
    }

    [Theory]
    [InlineData(Frame)]
    [InlineData(0f)]
    public void Showing_for_no_time_closes_the_window_at_its_next_update(float deltaTime)
    {
        var w = NewWindow(false);
        Assert.Equal(NewControlWindow.Phase.Hide, w.window.CurrentPhase);
        Assert.False(w.view.ActiveSelf);
        Assert.False(w.getButton.SceneObject.ActiveSelf);

        // With no time to show, the window still counts as open until its next update, even when
        // that update passes zero seconds.
        w.window.Show(ControlMode.Drag, 0);
        Assert.Equal(NewControlWindow.Phase.Open, w.window.CurrentPhase);
        Assert.True(w.view.ActiveSelf);
        Assert.Same(w.drag, w.window.iconImage!.sprite);
        w.window.ManualUpdate(deltaTime);
        Assert.Equal(NewControlWindow.Phase.Hide, w.window.CurrentPhase);
        Assert.False(w.view.ActiveSelf);
        // The scale is exactly zero, so the window does not go through a visible shrink.
        Assert.Equal(Vector3.Zero, w.window.Transform.LocalScale);
    }

    [Theory]
    [InlineData(ControlMode.Throw)]
    [InlineData(ControlMode.Draw)]
    [InlineData((ControlMode)7)]
    public void The_window_grows_while_open_then_shrinks_and_hides_and_stays_hidden(ControlMode mode)
    {
        var w = NewWindow(false);
        w.window.Show(mode, 2f);
        // The value 7 is no defined mode; the window then opens without an icon and does not
        // throw.
        Assert.Same(mode switch { ControlMode.Throw => w.throwing, ControlMode.Draw => w.draw, _ => null }, w.window.iconImage!.sprite);

        float previous = 0, t = 0;
        var phases = new List<NewControlWindow.Phase>();
        // 360 frames make 6 seconds: 2 of growing, and 4 in which the window has to shrink, hide
        // and stay hidden.
        for (int i = 0; i < 360; i++)
        {
            w.window.ManualUpdate(Frame);
            t += Frame;
            float s = w.window.Transform.LocalScale.X;
            // The three axes scale alike, so following X is enough below.
            Assert.Equal(new Vector3(s, s, s), w.window.Transform.LocalScale);
            var phase = w.window.CurrentPhase;
            // Records changes only, so the list shows the order of the phases, and a return to an
            // earlier one would add an entry.
            if (phases.Count == 0 || phases[^1] != phase) phases.Add(phase);
            // Adding 1/60 repeatedly in `float` drifts a little, so the frames within 0.01 seconds
            // of the 2-second mark may fall in either phase and are not checked.
            if (t < 1.99f)
            {
                Assert.Equal(NewControlWindow.Phase.Open, phase);
                Assert.True(s > previous && s < 1, "growing at " + t);
            }
            else if (t > 2.01f && phase != NewControlWindow.Phase.Hide)
            {
                Assert.Equal(NewControlWindow.Phase.Close, phase);
                Assert.True(s < previous, "shrinking at " + t);
            }
            previous = s;
        }
        Assert.Equal([NewControlWindow.Phase.Open, NewControlWindow.Phase.Close, NewControlWindow.Phase.Hide], phases);
        Assert.False(w.view.ActiveSelf);
        Assert.True(previous < w.window.hideThreshold);
    }

    [Fact]
    public void A_tap_on_the_window_closes_it_and_its_button_is_latched_without_closing()
    {
        var w = NewWindow(true);
        Assert.True(w.getButton.SceneObject.ActiveSelf);
        w.window.Show(ControlMode.Throw, 10f);
        // Lets the window grow for a second; its button grows along with it, so the position to
        // tap is read only afterwards.
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            w.window.ManualUpdate(Frame);
        }
        var buttonAt = w.getButton.GetComponent<Graphic>()!.GetScreenRect().Center;
        Tap(buttonAt);
        Assert.Equal(NewControlWindow.Phase.Open, w.window.CurrentPhase);
        // The click waits until it is collected and is then gone, like that of the screen button.
        Assert.True(w.window.PopButtonClicked());
        Assert.False(w.window.PopButtonClicked());

        // The press alone starts the closing, before the finger lifts.
        Press(Centre);
        Assert.Equal(NewControlWindow.Phase.Close, w.window.CurrentPhase);
        Release(Centre);
        for (int i = 0; i < 120; i++) w.window.ManualUpdate(Frame);
        Assert.Equal(NewControlWindow.Phase.Hide, w.window.CurrentPhase);
        Assert.False(w.view.ActiveSelf);
        // The 60 and 120 updates come to 3 of the 10 seconds, so time is left on the timer and it
        // was the tap that closed the window.
        Assert.True(w.window.Timer > 0);
    }

    // ----- the kiss counter -----

    [Theory]
    [InlineData("en-US", 1234, "x1,234")]
    [InlineData("en-US", 1234567, "x1,234,567")]
    [InlineData("de-DE", 1234, "x1.234")]
    [InlineData("en-US", 0, "x0")]
    public void The_count_shows_grouped_and_pops_once_per_change_then_settles(string culture, int count, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        // The digit grouping follows the current culture, a comma for en-US and a point for de-DE.
        // The old culture is put back in `finally`, so a failed check does not change it for later
        // tests on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var text = UiFactory.CreateRect("Count", canvas, new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(400, 120)).SceneObject.AddComponent<Text>();
            var counter = new SceneObject("KissCounter").AddComponent<KissCounter>();
            counter.counterText = text;
            counter.ManualStart(7);
            Assert.Equal("x7", text.Value);
            // The starting count appears at normal size; only a later change makes the text pop.
            Assert.Equal(Vector3.One, text.Transform.LocalScale);

            counter.SetCount(count, true);
            Assert.Equal(shown, text.Value);
            Assert.Equal(new Vector3(1.5f), text.Transform.LocalScale);
            for (int i = 0; i < 5; i++) counter.ManualUpdate(Frame);
            float popped = text.Transform.LocalScale.X;
            Assert.InRange(popped, 1.01f, 1.49f);
            // Setting the same count again must not restart the pop: the scale stays where the
            // five updates left it, not back at 1.5.
            counter.SetCount(count, true);
            Assert.Equal(popped, text.Transform.LocalScale.X);

            for (int i = 0; i < 60; i++) counter.ManualUpdate(Frame);
            var settled = text.Transform.LocalScale;
            Assert.InRange(settled.X, 0.999f, 1.001f);
            for (int i = 0; i < 120; i++) counter.ManualUpdate(Frame);
            // Compared exactly, so a scale that kept creeping towards 1 would fail; after
            // settling, updates leave it alone.
            Assert.Equal(settled, text.Transform.LocalScale);
            Assert.Equal(new Vector3(settled.X), settled);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    // ----- the drag-begin handler -----

    [Theory]
    [InlineData(null, 15.0)]
    [InlineData(12.0, 17.0)]
    public void Shown_objects_hide_at_the_first_frame_at_or_after_the_delay_from_the_last_firing(double? secondFiring, double hiddenAt)
    {
        var handler = new SceneObject("Handler").AddComponent<DescendantsBeginDragHandler>();
        // Fired at 10 seconds, the objects hide at 15; fired again at 12, the delay counts from
        // there and they hide at 17.
        handler.autoResetDelay = 5;
        var shown = new SceneObject("Shown");
        shown.SetActive(false);
        // The handler has to pass over the empty entry both when it shows the targets and when it
        // hides them.
        handler.enablingTargets = [shown, null];
        double Seconds() => (Time.UtcNow - Epoch).TotalSeconds;

        while (Seconds() < 10.0) host.RunFrame();
        // The frame clock has to land on whole seconds exactly, because the loop below finds the
        // second firing with `==`.
        Assert.Equal(10.0, Seconds());
        handler.Fire();
        Assert.True(shown.ActiveSelf);
        Assert.Equal(Time.Now, handler.FireTime);
        // The limit of 30 seconds ends the loop if the objects stay shown, so the test fails
        // instead of hanging.
        while (shown.ActiveSelf && Seconds() < 30)
        {
            host.RunFrame();
            // Comparing with a null `secondFiring` gives false, so the first row fires only once.
            if (Seconds() == secondFiring) handler.Fire();
        }
        Assert.Equal(hiddenAt, Seconds(), 9);
        Assert.Null(handler.FireTime);
    }

    [Fact]
    public void Widgets_written_with_null_lists_run_quietly()
    {
        using var content = new ScratchContent();
        // An explicit null in the file replaces a list that code might expect to be there, so
        // showing, painting and hiding all have to cope with it.
        content.Write("Widgets.json", """
            { "name": "Widgets", "components": [
                { "type": "UiButton", "graphicList": null },
                { "type": "DescendantsBeginDragHandler", "enablingTargets": null, "autoResetDelay": 0 } ] }
            """);
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Widgets")!);
        var button = o.GetComponent<UiButton>()!;
        button.ManualStart();
        button.Select();
        button.Deselect();
        var handler = o.GetComponent<DescendantsBeginDragHandler>()!;
        handler.Fire();
        host.RunFrame();
        // With a delay of 0 the firing is over after a single frame.
        Assert.Null(handler.FireTime);
    }

    // ----- touch reporting -----

    /// <summary>A body part that falls away at the touch, as a breakable piece does: switches its object off when a collision begins.</summary>
    sealed class FallsAwayOnTouch : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision) => SceneObject.SetActive(false);
    }

    [Fact]
    public void A_detector_without_a_collider_warns_with_its_name_at_every_contact_and_reports_nothing()
    {
        var floor = new SceneObject("Floor");
        // The box is 1 high and centred at -0.5, so its top lies at height 0; the sphere, with
        // radius 0.2, starts with its centre at 0.5 and has 0.3 to fall.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var body = new SceneObject("Lonely");
        body.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = body.AddComponent<RigidBody>();
        var detector = body.AddComponent<TouchDetector>();
        var part = new SceneObject("Part");
        part.Transform.SetParent(body.Transform, false);
        // The collider sits on the child, so the body collides through it while the detector's own
        // object has none.
        part.AddComponent<SphereCollider>().radius = 0.2f;
        part.AddComponent<FallsAwayOnTouch>();

        using var log = new LogCapture();
        for (int touch = 0; touch < 2; touch++)
        {
            // Stops as soon as the part has switched itself off at the touch; 100 steps of 0.02
            // seconds give it 2 seconds at most.
            for (int i = 0; i < 100 && part.ActiveSelf; i++) Physics.Simulate(0.02f);
            Assert.False(part.ActiveSelf);
            Assert.Null(detector.myCollider);
            // Lifts the body, stops it and switches the part on again, so that the next fall
            // begins a new contact.
            rb.Position = new Vector3(0, 0.5f, 0);
            rb.Velocity = Vector3.Zero;
            part.SetActive(true);
        }
        // Two touches give two warnings: the message is not limited to the first contact, and it
        // ends with the object's name.
        Assert.Equal(["TouchDetector: myCollider is null Lonely", "TouchDetector: myCollider is null Lonely"], log.Warnings);
    }
}
