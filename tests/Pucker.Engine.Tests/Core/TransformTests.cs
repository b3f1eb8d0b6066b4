/*
 * Pins down the rotation conventions, the parent and child arithmetic of transforms, and the
 * repeatability of the seeded random source. The rotation tests call MathEx directly, while the
 * hierarchy test needs a host because it creates scene objects and looks in the active scene.
 */
using System.Numerics;

namespace Pucker.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since composed rotations carry rounding error that exact equality
    /// would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // a turn about y takes forward to the right
    [InlineData(-90, 0, 0, 0, 1, 0)]   // a turn about x takes forward up
    [InlineData(0, 0, 90, 0, 0, 1)]    // a turn about z leaves forward alone
    public void Euler_angles_turn_forward_as_the_world_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathEx.Euler(x, y, z)));
    }

    [Fact]
    public void Euler_angles_compose_z_then_x_then_y_and_read_back()
    {
        var q = MathEx.Euler(30, 45, 60);
        // A quaternion product applies its rightmost factor first, so this turns about z, then x,
        // then y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45 * MathEx.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathEx.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60 * MathEx.Deg2Rad);
        // q and -q are the same turn, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, manual)) > 0.99999f);
        Near(new Vector3(30, 45, 60), MathEx.ToEuler(q));
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.UnitZ, Vector3.UnitY));
    }

    [Fact]
    public void Parents_compose_and_reparenting_keeps_the_world_pose()
    {
        using var host = Hosts.Headless();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathEx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's scale makes (0, 0, 1) into (0, 0, 2), its 90 degree turn makes that (2, 0,
        // 0), and its position (1, 2, 3) brings it to (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(Vector3.UnitX, child.Transform.Forward);

        var world = child.Transform.Position;
        child.Transform.SetParent(null);
        Near(world, child.Transform.Position);
        // With no parent left to supply it, the factor 2 has to move into the child's own scale.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, SceneManager.ActiveScene.GetRootObjects());
        int v = child.Transform.Version;
        child.Transform.SetParent(parent.Transform);
        parent.Transform.Position += Vector3.UnitY;
        // Moving the parent doesn't write to the child, yet the child's version must rise, or code
        // that compares versions would miss the move.
        Assert.True(child.Transform.Version > v);
        Near(world + Vector3.UnitY, child.Transform.Position);
    }

    [Fact]
    public void The_seeded_random_source_repeats()
    {
        Rng.Seed(42);
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Rng.Seed(42);
        var b = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Assert.All(Enumerable.Range(0, 1000).Select(_ => Rng.Value), v => Assert.InRange(v, 0f, 1f));
        // Equal bounds give that bound instead of failing on an empty range.
        Assert.Equal(3, Rng.Range(3, 3));
    }
}
