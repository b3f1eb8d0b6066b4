/*
 * Turns collider touches into kisses and kisses into a level's end. StartStates gives each target
 * pair an empty slot; OnTouch then tests a touch against the pairs, and a match between two bodies
 * joins them, starts the effect and fills the slot. Update reads the same slots each frame to move
 * the effects and decide the clear, while ForceClear sets the outcome directly. StartStates must
 * run before touches arrive, since they index the slots by pair number.
 */
using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Finds the kisses of a level's target pairs (joins each pair as the level says, plays the effect, switches what a
/// kiss switches) and decides when the level is cleared.
/// </summary>
public sealed class KissWatch(Level level)
{
    ParticleSystem? effectPrefab;
    /// <summary>
    /// A null slot means the pair has not kissed; a filled one also blocks a second kiss.
    /// </summary>
    Level.TargetState?[] states = [];
    int kissCount;

    public bool End { get; private set; }

    public bool Cleared { get; private set; }

    public void Start(ParticleSystem? effectPrefab) => this.effectPrefab = effectPrefab;

    /// <summary>Makes room for the pairs' states (the level's pairs as they are now).</summary>
    public void StartStates() => states = new Level.TargetState?[level.targets.Length];

    /// <summary>
    /// The cast to uint folds both bounds into one test: -1 becomes 4294967295 and fails like an
    /// index past the end.
    /// </summary>
    public bool IsKissed(int targetIndex) => (uint)targetIndex < (uint)states.Length && states[targetIndex] != null;

    /// <summary>Once a frame: the effects follow their pairs, and the level is cleared by any pair or all of them.</summary>
    public void Update()
    {
        // With no slots, all stays true, so a level that needs all pairs clears on its first
        // Update.
        bool any = false, all = true;
        foreach (var s in states)
        {
            if (s == null)
            {
                all = false;
                continue;
            }
            if (s.effect != null) s.effect.Transform.Position = (s.followingTransform0.Position + s.followingTransform1.Position) * 0.5f;
            any = true;
        }
        // Cleared is only ever set here, not recomputed: once true it stays true.
        if (level.clearOnAnyTarget ? any : all) Cleared = true;
        if (Cleared) End = true;
    }

    public void OnTouch(Collider? collider0, Collider? collider1, Vector3? hitPoint)
    {
        if (collider0 == null || collider1 == null) return;
        for (int i = 0; i < level.targets.Length; i++) CheckTouch(i, collider0, collider1, hitPoint);
    }

    void CheckTouch(int i, Collider a, Collider b, Vector3? hitPoint)
    {
        var pair = level.targets[i];
        bool straight = pair.collider0 == a && pair.collider1 == b;
        bool swapped = pair.collider0 == b && pair.collider1 == a;
        // A touch may report the colliders in either order.
        if (!straight && !swapped || states[i] != null) return;
        // Puts the colliders back in the pair's order, so that joint overrides and anchors 0 and 1
        // go to the right side.
        var c0 = swapped ? b : a;
        var c1 = swapped ? a : b;
        foreach (var o in pair.enableObjects) o?.SetActive(true);
        var j0 = pair.collider0Jointed ?? c0;
        var j1 = pair.collider1Jointed ?? c1;
        var body0 = Picking.GetOwner<RigidBody>(j0.Transform);
        var body1 = Picking.GetOwner<RigidBody>(j1.Transform);
        if (body0 != null && body1 != null)
        {
            if (level.targetJointType == TargetJointType.Configurable)
            {
                // Without a hit point, the midpoint of the two bounds stands in; a pair's own
                // anchor transform wins over either.
                var p = hitPoint ?? (c0.Bounds.Center + c1.Bounds.Center) * 0.5f;
                var anchor0 = body0.Transform.InverseTransformPoint(pair.jointAnchor0 != null ? pair.jointAnchor0.Position : p);
                var anchor1 = body1.Transform.InverseTransformPoint(pair.jointAnchor1 != null ? pair.jointAnchor1.Position : p);
                // Both colliders can belong to one body; that gets no joint but still counts as a
                // kiss.
                if (body0 != body1)
                {
                    var joint = body0.SceneObject.AddComponent<ConfigurableJoint>();
                    joint.connectedBody = body1;
                    joint.autoConfigureConnectedAnchor = false;
                    joint.anchor = anchor0;
                    joint.connectedAnchor = anchor1;
                    // Locked motion holds the anchors together while free angles let the bodies
                    // turn about them.
                    joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
                    joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Free;
                }
            }
            else if (body0 != body1)
            {
                body0.SceneObject.AddComponent<FixedJoint>().connectedBody = body1;
            }
            var state = new Level.TargetState { followingTransform0 = body0.Transform, followingTransform1 = body1.Transform };
            var prefab = pair.kissEffectPrefabOverride ?? effectPrefab;
            if (prefab != null)
            {
                var effect = SceneObject.Instantiate(prefab, level.Transform);
                effect.SceneObject.SetActive(true);
                effect.Transform.Position = (body0.WorldCenterOfMass + body1.WorldCenterOfMass) * 0.5f;
                effect.Play();
                state.effect = effect;
            }
            // Stored even when there is no effect, because the slot itself marks the kiss.
            states[i] = state;
            kissCount++;
        }
        foreach (var o in pair.disableObjects) o?.SetActive(false);
    }

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    public int GetAndResetKissCount()
    {
        // Reading empties the counter, so each kiss is handed out once.
        int n = kissCount;
        kissCount = 0;
        return n;
    }

    /// <summary>Halfway between the two colliders of a pair, while both are there.</summary>
    public Vector3? KissPoint(int pair)
    {
        if ((uint)pair >= (uint)level.targets.Length) return null;
        var t = level.targets[pair];
        if (t.collider0 == null || t.collider1 == null || t.collider0.IsDestroyed || t.collider1.IsDestroyed) return null;
        return (t.collider0.Bounds.Center + t.collider1.Bounds.Center) * 0.5f;
    }
}
