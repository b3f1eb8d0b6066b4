/*
 * Checks the camera's conversions between screen and world, the handedness of its projection, and
 * how Camera.Main and Aspect follow the scene and the screen. The tests run on headless hosts,
 * whose window size fixes the expected pixel positions and aspect ratios. MakeCamera supplies the
 * tagged camera that each test measures.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The MainCamera tag is what makes this camera visible to Camera.Main; a camera added without
    /// it is not found.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60;
        return cam;
    }

    /// <summary>
    /// The four corners and the centre of the 540 by 960 window, where a flipped axis or a wrong
    /// scale would show.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(540, 0)]
    [InlineData(0, 960)]
    [InlineData(540, 960)]
    [InlineData(270, 480)]
    public void ScreenPointToRayAndWorldToScreenPointAgree(float x, float y)
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 540, WindowHeight = 960 });
        var cam = MakeCamera(new Vector3(1, 2, -10), new Vector3(10, 20, 5));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var world = ray.GetPoint(7.5f);
        // The result's Z carries the depth, which ScreenToWorldPoint needs below to return to the
        // same world point.
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // The ray starts on the near plane.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.Transform.Position, cam.Forward), 3);
        var again = cam.ScreenToWorldPoint(back);
        Assert.True(Vector3.Distance(world, again) < 1e-3f);
    }

    [Fact]
    public void TheWorldIsNotMirrored()
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.True(right.X > centre.X, "+x lands right of centre");
        Assert.True(up.Y > centre.Y, "+y lands above centre (origin bottom left)");
        // Z is the distance in front of the camera: from z = -10 to the origin is 10.
        Assert.Equal(10f, centre.Z, 3);
        // The projection used for drawing sends +x to the right of clip space as well.
        var clip = Vector4.Transform(new Vector4(1, 0, 0, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        // Dividing by W turns clip coordinates into normalized ones, where a positive X is the
        // right half.
        Assert.True(clip.X / clip.W > 0);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void MainCameraIsFoundByTagAndTakesTheAspectOfTheTarget()
    {
        using var host = GameHost.CreateHeadless(new LaunchOptions { WindowWidth = 400, WindowHeight = 800 });
        var other = new SceneObject("Other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(cam, Camera.Main);
        // 400 / 800 gives 0.5; after the resize below, 600 / 300 gives 2 without touching the
        // camera.
        Assert.Equal(0.5f, cam.Aspect, 4);
        Screen.SetResolution(600, 300, true);
        Assert.Equal(2f, cam.Aspect, 4);
        cam.SceneObject.SetActive(false);
        // The untagged camera is still in the scene, but it doesn't stand in for the inactive main
        // one.
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }
}
