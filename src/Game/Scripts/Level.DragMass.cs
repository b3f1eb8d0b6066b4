using Pucker.Engine;

namespace Pucker;

// A finger pulls with the weight of what it lifts: the grabbed body and every body jointed to it. Scaling by the
// grabbed part alone made one set of gains swing a whole ragdoll by its head too softly and fling a lone ball.
public sealed partial class Level
{
    readonly List<Joint> dragJoints = new();
    readonly List<RigidBody> dragGroup = new();

    float JointedMass(RigidBody grabbed)
    {
        SceneObject.GetComponentsInChildren(dragJoints, includeInactive: false);
        dragGroup.Clear();
        dragGroup.Add(grabbed);
        float mass = 0;
        for (int i = 0; i < dragGroup.Count; i++)
        {
            var b = dragGroup[i];
            mass += b.Mass;
            foreach (var j in dragJoints)
            {
                if (!j.Enabled || j.connectedBody == null) continue;
                var own = j.SceneObject.GetComponent<RigidBody>();
                if (own == null) continue;
                if (own == b && !dragGroup.Contains(j.connectedBody)) dragGroup.Add(j.connectedBody);
                else if (j.connectedBody == b && !dragGroup.Contains(own)) dragGroup.Add(own);
            }
        }
        dragGroup.Clear();
        dragJoints.Clear();
        return mass;
    }
}
