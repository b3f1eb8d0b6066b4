/*
 * Gather is called once to collect the joints under a root and set their motions; Step is then
 * called per physics step with the array it returned. No state is kept here, so the caller owns
 * the array and chooses the rate and targets.
 */
using Pucker.Engine;

namespace Pucker;

/// <summary>What the two drive faders share: gathering a ragdoll's joints and easing all six drives towards a spring and damper.</summary>
internal static class DriveFading
{
    public static ConfigurableJoint[] Gather(Behaviour owner, Transform? root, bool lockPositionMotions, bool unlockRootJoint)
    {
        if (root == null)
        {
            Log.Warning(owner.GetType().Name + " on " + owner.Name + " has no root; it changes no joint");
            return [];
        }
        var joints = root.SceneObject.GetComponentsInChildren<ConfigurableJoint>();
        foreach (var j in joints)
        {
            if (lockPositionMotions) j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            // Runs after the lock, so with both flags set a joint without a connected body ends up
            // free while the others stay locked.
            if (unlockRootJoint && j.connectedBody == null)
            {
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Free;
                j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
            }
        }
        return joints;
    }

    public static void Step(ConfigurableJoint[] joints, float rate, float spring, float damper)
    {
        // Clamped so that a large rate lands exactly on the target instead of overshooting, and a
        // negative one changes nothing.
        float t = Math.Clamp(rate * Time.FixedDeltaTime, 0f, 1f);
        foreach (var j in joints)
        {
            // A joint a gimmick has pinned or stripped away is simply gone from the ragdoll.
            if (j.IsDestroyed) continue;
            Ease(ref j.xDrive, spring, damper, t);
            Ease(ref j.yDrive, spring, damper, t);
            Ease(ref j.zDrive, spring, damper, t);
            Ease(ref j.angularXDrive, spring, damper, t);
            Ease(ref j.angularYZDrive, spring, damper, t);
            Ease(ref j.slerpDrive, spring, damper, t);
        }
    }

    /// <summary>
    /// Covers the fraction t of the remaining gap, so the change slows as it nears the target: with
    /// t = 0.02 and a target of 0, a spring of 1000 goes to 980, then 960.4.
    /// </summary>
    static void Ease(ref JointDrive d, float spring, float damper, float t)
    {
        d.positionSpring += (spring - d.positionSpring) * t;
        d.positionDamper += (damper - d.positionDamper) * t;
    }
}
