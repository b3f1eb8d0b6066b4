/*
 * Drives the Demo/Lines scene in a headless host with simulated pointer input and checks the mesh
 * that the stroke builds. Each Pointer call sets pointer 0 and runs one frame, so the asserts
 * after it see the result of that frame. Input is static, so Dispose clears the pointer before the
 * host goes, or a held press could reach a later test.
 */
using System.Numerics;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class LinesDemoTests : IDisposable
{
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions());

    public void Dispose()
    {
        Input.ClearPointer(0);
        host.Dispose();
    }

    void Pointer(float x, float y, bool down)
    {
        Input.SetPointer(0, new Vector2(x, y), down);
        host.RunFrame();
    }

    [Fact]
    public void A_drag_draws_a_thin_ribbon_before_the_camera_and_the_next_press_clears_it()
    {
        Assert.NotNull(host.LoadStartScene("Demo/Lines"));
        host.RunFrame();
        var stroke = SceneObject.Find("Stroke")!.GetComponent<LineMeshRenderer>()!;
        var sample = SceneObject.Find("Sample")!.GetComponent<LineMeshRenderer>()!;
        Assert.Equal(4 + 6 * 6, sample.Mesh!.VertexCount); // every inner point of the sample bends

        Pointer(100, 300, true);
        Pointer(200, 420, true);
        Pointer(200, 420, true); // standing still adds nothing
        Pointer(320, 380, true);
        Assert.Equal(3, stroke.points.Count);
        // Three points have one inner bend, so the sample's sum gives 4 + 6 * 1 = 10.
        Assert.Equal(10, stroke.Mesh!.VertexCount);

        var cam = Camera.Main!;
        // The factor 0.017453292 is pi / 180, as MathF.Tan takes radians.
        float expectedWidth = 0.01f * MathF.Tan(0.5f * cam.FieldOfView * 0.017453292f) * 0.2f;
        Assert.Equal(expectedWidth, stroke.CurrentWidth, 1e-7f);
        float planeZ = cam.Transform.Position.Z + cam.NearClipPlane + 0.2f;
        Assert.All(stroke.Mesh.Vertices, v => Assert.Equal(planeZ, v.Z, 1e-4f));
        // The first point lands under the pointer.
        Assert.Equal(new Vector2(100, 300), ToXY(cam.WorldToScreenPoint(stroke.points[0])), new Near(0.05f));

        Pointer(320, 380, false);
        Assert.Equal(10, stroke.Mesh.VertexCount); // the stroke stays after release

        Pointer(60, 60, true);
        Assert.Single(stroke.points);
        // A single point has no segment to draw, so the mesh is empty until the pointer moves.
        Assert.Equal(0, stroke.Mesh.VertexCount);
    }

    static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);

    sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance can hold for vectors with different bits, so only a constant
        /// hash keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
