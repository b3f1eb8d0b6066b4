/*
 * Start records the centre, then each frame steps the object towards one end of the run and flips
 * the direction on arrival, so the ends lie moveDistance either side of the centre.
 */
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Runs its object back and forth along world X around where it first stood.</summary>
public sealed class ObjectMover : Behaviour
{
    public float moveDistance = 5f;
    public float moveSpeed = 2f;
    internal Vector3 startPosition;
    internal bool movingRight = true;

    protected override void Start() => startPosition = Transform.Position;

    protected override void Update()
    {
        // With a start X of 3 and a distance of 5 the ends are 8 and -2.
        var goal = startPosition + new Vector3(movingRight ? moveDistance : -moveDistance, 0, 0);
        var t = Transform;
        var position = MoveTowards(t.Position, goal, moveSpeed * Time.DeltaTime);
        t.Position = position;
        if (Vector3.Distance(position, goal) < 0.01f) movingRight = !movingRight;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        // A step that would overshoot lands on the goal, and zero length never reaches the
        // division.
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }
}
