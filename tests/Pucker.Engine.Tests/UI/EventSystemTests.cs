/*
 * Feeds pointer input to headless hosts and checks who receives it: a button, a full-screen
 * raycaster, a behaviour behind a collider, or the showcase scene's controls. The tests set a
 * pointer's state through the static Input and then run a frame, since a change takes effect when
 * a frame processes it. The last class checks the mapping from window pixels to the screen points
 * that the other tests use directly.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.UI;

namespace Pucker.Engine.Tests.UI;

/// <summary>A scene raycaster that answers every point with its own object, like a full-screen touch surface.</summary>
public sealed class FullScreenCatcher : Behaviour, IRaycaster, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Presses and releases in the order they came, as text that the test compares whole; Vector2
    /// prints as &lt;x, y&gt;.
    /// </summary>
    public readonly List<string> events = new();
    public int raycasts;

    public Camera? EventCamera => null;

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        raycasts++;
        // Reports a hit without looking at the position, so it competes for every point. The index
        // is the length of the list before the add, which places this hit after those already
        // there.
        resultAppendList.Add(new RaycastResult { sceneObject = SceneObject, module = this, index = resultAppendList.Count, screenPosition = eventData.Position });
    }

    public void OnPointerDown(PointerEventData eventData) => events.Add("down " + eventData.PointerId + " " + eventData.PressPosition);

    public void OnPointerUp(PointerEventData eventData) => events.Add("up " + eventData.PointerId);
}

public class EventSystemTests
{
    [Fact]
    public void AButtonInFrontTakesThePressAndTheFullScreenRaycasterGetsTheRest()
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        var catcher = new SceneObject("Input").AddComponent<FullScreenCatcher>();
        var canvas = UiFactory.CreateCanvas();
        var rt = UiFactory.CreateRect("Button", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Run(1);

        // On the button (the centre of the screen): press and release make one click; the catcher sees nothing.
        Tap(host, new Vector2(270, 480));
        Assert.Equal(1, clicks);
        Assert.Empty(catcher.events);
        // The front hit comes first in the list, and its module is the Canvas component, although
        // the catcher offers a hit for the same point.
        Assert.Same(canvas.GetComponent<Canvas>(), EventSystem.LastResults.Count > 0 ? EventSystem.LastResults[0].module : null);

        // Elsewhere: the catcher gets the press and the release.
        Tap(host, new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(["down 0 <50, 50>", "up 0"], catcher.events);

        // Not interactable: no click, but the button still hides the catcher.
        button.Interactable = false;
        Tap(host, new Vector2(270, 480));
        Assert.Equal(1, clicks);
        // Still the two entries from the tap elsewhere: a disabled button swallows the press
        // instead of letting it through.
        Assert.Equal(2, catcher.events.Count);

        // The right mouse button is pointer 1, a second finger.
        Input.SetPointer(1, new Vector2(20, 900), true);
        host.Run(1);
        Assert.Equal("down 1 <20, 900>", catcher.events[^1]);
        // Counts how often the catcher was asked, not what it was given, so it may exceed the
        // number of logged events.
        Assert.True(catcher.raycasts > 4);
    }

    /// <summary>
    /// One whole tap in three frames: down, up, and the pointer gone. Press and release each get a
    /// frame of their own, and clearing the pointer leaves nothing hovering for the next tap.
    /// </summary>
    static void Tap(GameHost host, Vector2 at)
    {
        Input.SetPointer(0, at, true);
        host.Run(1);
        Assert.True(Input.GetMouseButton(0));
        Input.SetPointer(0, at, false);
        host.Run(1);
        Input.ClearPointer(0);
        host.Run(1);
    }

    public sealed class Pickable : Behaviour
    {
        public int picks;

        protected internal override void OnPointerDownOverCollider() => picks++;
    }

    [Fact]
    public void ThePrimaryPointerGoingDownOverAColliderReachesItsBehaviours()
    {
        using var host = GameHost.CreateHeadless();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("Target").AddComponent<Pickable>();
        Ray? asked = null;
        // Takes the place of a physics query: a ray that leans right hits the target, any other
        // hits nothing. It also keeps the last ray for the check below.
        Input.PickCollider = ray =>
        {
            asked = ray;
            return ray.Direction.X > 0 ? target : null;
        };
        // Three quarters across is right of the camera's axis, so the ray has a positive X.
        Input.SetPointer(0, new Vector2(Screen.Width * 0.75f, Screen.Height * 0.5f), true);
        // The pointer stays down for three frames yet makes one pick, because the press counts in
        // the frame it begins.
        host.Run(3);
        Assert.Equal(1, target.picks);
        Assert.True(asked!.Value.Direction.X > 0);
        // Released first, so that the next press is a new one. That press lands a quarter across,
        // where the ray leans left and finds nothing; the last assertion shows that the press
        // itself was still noticed.
        Input.SetPointer(0, new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f), false);
        host.Run(1);
        Input.SetPointer(0, new Vector2(Screen.Width * 0.25f, Screen.Height * 0.5f), true);
        host.Run(1);
        Assert.Equal(1, target.picks);
        Assert.True(Input.PrimaryPointerWentDown);
    }
}

/// <summary>
/// Plays the showcase scene as a user would, finding objects by their path; renaming one in the
/// scene makes the lookups here fail.
/// </summary>
public class ShowcaseUiTests
{
    [Fact]
    public void TheShowcaseButtonCountsClicksAndTheToggleSwitchesTheHearts()
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        Assert.NotNull(SceneManager.LoadScene("Demo/Showcase"));
        host.Run(2);
        var button = SceneObject.Find("Canvas/ClickButton")!;
        var label = SceneObject.Find("Canvas/ClickButton/Label")!.GetComponent<Text>()!;
        var toggle = SceneObject.Find("Canvas/HeartsToggle")!.GetComponent<Toggle>()!;
        var hearts = SceneObject.Find("Hearts")!;
        Assert.True(hearts.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        // The point to click is taken from the laid-out rectangle, so the button may move without
        // breaking the test.
        var at = button.GetComponent<RectTransform>()!.GetScreenRect().Center;
        for (int i = 0; i < 2; i++)
        {
            Input.SetPointer(0, at, true);
            host.Run(1);
            Input.SetPointer(0, at, false);
            host.Run(1);
        }
        Assert.Equal("Clicks: 2", label.Value);
        Assert.True(toggle.IsOn);
        var t = toggle.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Input.SetPointer(0, t, true);
        host.Run(1);
        Input.SetPointer(0, t, false);
        host.Run(1);
        // One click must reach three places: the toggle's value, the hearts object it switches,
        // and its own check mark.
        Assert.False(toggle.IsOn);
        Assert.False(hearts.ActiveSelf);
        Assert.False(toggle.graphic!.Enabled);
        Assert.Empty(host.Errors);
    }
}

public class WindowMappingTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 0, 960)]
    [InlineData(540, 960, 270, 480, 270, 480)]
    [InlineData(1080, 960, 540, 960, 270, 0)]
    [InlineData(1080, 960, 270, 0, 0, 960)]
    public void WindowPixelsMapToScreenPixelsThroughTheFittedImage(int ww, int wh, float wx, float wy, float sx, float sy)
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        // A 540x960 game in a 1080x960 window is centred with 270 pixels free on each side. Window
        // x 540 becomes 270, and y 960, counted from the top, becomes 0, counted from the bottom.
        var p = Input.WindowToScreen(new Vector2(wx, wy), ww, wh);
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
    }
}
