/*
 * Presses, holds, releases and presses the pointer again, running host frames between, and counts
 * how often the behaviour on a box is told.
 */
using System.Numerics;

namespace Pucker.Engine.Tests.Physics;

public sealed class Tapped : Behaviour
{
    public int taps;

    protected internal override void OnPointerDownOverCollider() => taps++;
}

public class PickingTests
{
    [Fact]
    public void A_press_over_a_collider_reaches_its_behaviours_once()
    {
        using var host = Hosts.Headless();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>();
        var tapped = box.AddComponent<Tapped>();
        host.RunFrame();
        // Asking the camera where the box's centre appears keeps the test free of any fixed screen
        // size.
        var at = Camera.Main!.WorldToScreenPoint(Vector3.Zero);
        Input.SetPointer(0, new Vector2(at.X, at.Y), true);
        host.RunFrame();
        host.RunFrame(); // still held: not a new press
        Assert.Equal(1, tapped.taps);
        Input.SetPointer(0, new Vector2(at.X, at.Y), false);
        host.RunFrame();
        // A real new press, but away from the box, so the count must stay at 1.
        Input.SetPointer(0, new Vector2(5, 5), true);
        host.RunFrame();
        Assert.Equal(1, tapped.taps);
    }
}
