using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>A slime that swallows its food: the food stops colliding, slides into it, and then rides along inside.</summary>
public sealed class Slime : Behaviour
{
    public SceneObject? slime;
    public SceneObject? food;
    public RigidBody? rb;
    internal bool complete;

    /// <summary>How long the food takes to slide into the slime.</summary>
    const float SwallowSeconds = 0.2f;

    protected override void Start()
    {
        if (food == null) return;
        foreach (var c in food.GetComponentsInChildren<Collider>(includeInactive: false)) c.Enabled = false;
        if (rb != null) rb.IsKinematic = true;
        if (slime == null) return;
        Tweens.Move(food.Transform, slime.Transform.Position, SwallowSeconds).SetEase(Ease.Linear).OnComplete(Swallowed);
    }

    void Swallowed() => complete = true;

    protected override void Update()
    {
        if (complete && food != null && slime != null) food.Transform.Position = slime.Transform.Position;
    }
}
