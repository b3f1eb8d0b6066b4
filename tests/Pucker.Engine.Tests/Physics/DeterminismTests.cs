/*
 * Plays the ragdoll demo twice, each time in a fresh headless host, and compares the final poses
 * of the bodies bit for bit.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Physics;

public class DeterminismTests
{
    static string RunRagdolls()
    {
        using var host = GameHost.CreateHeadless();
        Assert.NotNull(host.LoadStartScene("Demo/Ragdolls"));
        host.Run(150);
        var sb = new System.Text.StringBuilder();
        foreach (var rb in SceneObject.FindObjectsOfType<RigidBody>())
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            // Raw float bits in hex, eight digits a value and 56 a body, so a difference in the
            // last bit shows.
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x8"));
        }
        Assert.Empty(host.Errors);
        return sb.ToString();
    }

    [Fact]
    public void The_ragdoll_demo_gives_bit_identical_poses_twice()
    {
        string first = RunRagdolls();
        string second = RunRagdolls();
        // Keeps two empty results from passing as a match.
        Assert.True(first.Length > 100);
        Assert.Equal(first, second);
    }
}
