/*
 * Checks how the ragdoll prefab is put together, then plays the demo scene for a minute of
 * simulated time. During the run it samples the gaps at the joints, and afterwards it looks for
 * errors, warnings, broken poses, bodies outside the room and a head that lags behind its target.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Physics;

public class RagdollDemoTests
{
    [Fact]
    public void The_ragdoll_template_is_a_person_of_jointed_capsules_and_a_sphere()
    {
        using var host = GameHost.CreateHeadless();
        var tpl = Resources.Load<SceneObject>("Prefabs/Ragdoll");
        Assert.NotNull(tpl);
        var bodies = tpl.GetComponentsInChildren<RigidBody>(true);
        Assert.InRange(bodies.Length, 10, 11);
        var joints = tpl.GetComponentsInChildren<ConfigurableJoint>(true);
        // One joint fewer than bodies: each limb hangs on one other body, and the root has no
        // joint of its own.
        Assert.Equal(bodies.Length - 1, joints.Length);
        foreach (var j in joints)
        {
            Assert.NotNull(j.connectedBody);
            Assert.Equal(ConfigurableJointMotion.Locked, j.xMotion);
            Assert.Equal(ConfigurableJointMotion.Limited, j.angularYMotion);
        }
        Assert.All(tpl.GetComponentsInChildren<Collider>(true), c => Assert.True(c is CapsuleCollider or SphereCollider));
    }

    [Fact]
    public void The_demo_runs_3000_steps_with_joints_holding_and_no_broken_pose()
    {
        using var host = GameHost.CreateHeadless();
        Assert.NotNull(host.LoadStartScene("Demo/Ragdolls"));
        var joints = SceneObject.FindObjectsOfType<ConfigurableJoint>();
        float worstGap = 0;
        for (int frame = 0; frame < 3600; frame++)
        {
            host.RunFrame();
            // Samples the joints on the last frame of each 60, which makes 60 samples in the run.
            if (frame % 60 != 59) continue;
            foreach (var j in joints)
            {
                // Both anchors in world space. With linear motion locked they should be the same
                // point, so their distance is the joint's error.
                var a = j.Transform.TransformPoint(j.anchor);
                var b = j.connectedBody!.Transform.TransformPoint(j.connectedAnchor);
                worstGap = MathF.Max(worstGap, Vector3.Distance(a, b));
            }
        }
        // Frames and steps differ: 3600 frames at 60 a second are 60 seconds, which hold 3000
        // steps of 0.02.
        Assert.Equal(3000, Engine.Physics.StepCount);
        Assert.Empty(host.Errors);
        Assert.Equal(0, host.Warnings);
        Assert.True(worstGap < 0.05f, "joint anchors came apart by " + worstGap);
        foreach (var rb in SceneObject.FindObjectsOfType<RigidBody>())
        {
            var p = rb.Transform.Position;
            Assert.True(MathEx.IsFinite(p) && MathEx.IsFinite(rb.Transform.Rotation), rb.Name + " has a broken pose");
            // The small allowance below zero accepts a body pressed slightly into the floor.
            Assert.True(p.Y > -0.1f && MathF.Abs(p.X) < 6 && MathF.Abs(p.Z) < 6, rb.Name + " left the room: " + p);
        }
        var pull = SceneObject.FindObjectOfType<SpringPull>()!;
        float lag = Vector3.Distance(pull.body!.WorldCenterOfMass, pull.Target);
        Assert.True(lag < 0.6f, "the head follows the moving point, " + lag + " behind");
    }
}
