using Pucker.Engine;

namespace Pucker;

// A character that lies still with no kiss in sight may be stuck for good (in a pit, tangled, on its back behind a
// wall): the level notices, so the game can offer the retry instead of leaving the player to fling a body off on purpose.
public sealed partial class Level
{
    /// <summary>A head counts as down when it stands less than this share of its height at start above the character's root.</summary>
    public const float lyingRiseShare = 0.4f;

    /// <summary>Metres per second under which a lying head counts as still.</summary>
    public const float stillSpeed = 0.25f;

    RigidBody?[] restRoots = [];
    float[] uprightRise = [];

    void StartRestWatch()
    {
        restRoots = new RigidBody?[targetBodies.Length];
        uprightRise = new float[targetBodies.Length];
        for (int i = 0; i < targetBodies.Length; i++)
        {
            var head = targetBodies[i];
            if (head == null) continue;
            // The character's root: the topmost body above the head (the pelvis of a ragdoll).
            var root = CharacterRoot(head);
            if (root == head) continue;
            float rise = head.Position.Y - root.Position.Y;
            // A head that does not stand above its root at start (a character laid down on purpose) is never watched.
            if (rise <= 0.05f) continue;
            restRoots[i] = root;
            uprightRise[i] = rise;
        }
    }

    /// <summary>Some character of a target pair not yet kissed lies with its head down and hardly moves.</summary>
    public bool CharacterLyingStill()
    {
        if (End) return false;
        for (int i = 0; i < restRoots.Length; i++)
        {
            var root = restRoots[i];
            var head = targetBodies[i];
            if (root == null || head == null || root.IsDestroyed || head.IsDestroyed || IsKissed(i / 2)) continue;
            if (!head.SceneObject.ActiveInHierarchy) continue;
            if (head.Position.Y - root.Position.Y > lyingRiseShare * uprightRise[i]) continue;
            if (head.Velocity.LengthSquared() < stillSpeed * stillSpeed) return true;
        }
        return false;
    }
}
