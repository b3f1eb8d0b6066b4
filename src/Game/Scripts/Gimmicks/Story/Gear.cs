using Pucker.Engine;

namespace Pucker;

/// <summary>Sets a gear train spinning and freezes the gear the player was meant to move.</summary>
public sealed class Gear : Behaviour
{
    public SceneObject?[] gears = [];
    public SceneObject? moveGear;

    protected override void Start()
    {
        foreach (var g in gears)
        {
            var gimmick = g?.GetComponent<Gimmick>();
            if (gimmick == null) continue;
            gimmick.isRotate = true;
            gimmick.Enable();
        }
        if (moveGear == null) return;
        var rb = moveGear.GetComponent<RigidBody>();
        if (rb != null) rb.IsKinematic = true;
        var aligner = moveGear.GetComponent<PoseAligner>();
        if (aligner != null) aligner.Enabled = false;
    }
}
