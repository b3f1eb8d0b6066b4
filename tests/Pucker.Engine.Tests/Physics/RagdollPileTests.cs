using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Physics;

public class RagdollPileTests
{
    /// <summary>Two ragdolls lying on their sides and two more dropped onto them from 1.6 m, turned by the arrangement.</summary>
    static void DropPile(int arrangement)
    {
        PhysicsTestKit.Floor();
        var template = Resources.Load<SceneObject>("Prefabs/Ragdoll")!;
        for (int i = 0; i < 4; i++)
        {
            bool below = i < 2;
            var at = new Vector3(0.2f * ((i * 7 + arrangement) % 5 - 2), below ? 0.2f : 1.8f, 0.15f * ((i + arrangement) % 3 - 1));
            SceneObject.Instantiate(template, at, MathEx.Euler(0, i * 53 + arrangement * 29, below ? 90 : 0));
        }
    }

    /// <summary>How far a joint's swing goes past the wider of its two swing limits, in degrees.</summary>
    static float SwingBeyondLimit(ConfigurableJoint j, Quaternion rest)
    {
        var axis = MathEx.Normalized(j.axis);
        var own = Vector3.Transform(axis, j.Transform.Rotation);
        var held = Vector3.Transform(axis, j.connectedBody!.Transform.Rotation * rest);
        float swing = MathF.Acos(Math.Clamp(Vector3.Dot(own, held), -1f, 1f)) * MathEx.Rad2Deg;
        return swing - MathF.Max(j.angularYLimit.limit, j.angularZLimit.limit);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(10)]
    public void A_pile_of_ragdolls_keeps_every_swing_inside_its_limits_and_comes_to_rest(int arrangement)
    {
        using var host = GameHost.CreateHeadless();
        DropPile(arrangement);
        var joints = SceneObject.FindObjectsOfType<ConfigurableJoint>();
        var rest = joints.Select(j => Quaternion.Inverse(j.connectedBody!.Transform.Rotation) * j.Transform.Rotation).ToArray();
        float worst = float.MinValue;
        string worstJoint = "";
        double energy = 0;
        for (int step = 1; step <= 1500; step++)
        {
            Engine.Physics.Simulate(PhysicsTestKit.Step);
            if (step % 10 == 0)
            {
                for (int i = 0; i < joints.Length; i++)
                {
                    float beyond = SwingBeyondLimit(joints[i], rest[i]);
                    if (beyond > worst)
                    {
                        worst = beyond;
                        worstJoint = joints[i].Name;
                    }
                }
            }
            // The most it holds over the last two seconds, so one quiet moment of a swinging limb does not pass.
            if (step > 1400) energy = Math.Max(energy, Engine.Physics.World.KineticEnergy());
        }
        // Limits are soft: a hard landing presses a little past them, but a limb must never fold through one.
        Assert.True(worst < 15f, worstJoint + " swung " + worst + " degrees past its limit");
        Assert.True(energy < 1e-3, "the pile still holds " + energy + " J after 30 s");
    }
}
