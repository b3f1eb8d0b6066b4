using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>Sets an animator's speed and starts a state of its first layer from a normalised time (0 start, 1 end).</summary>
public sealed class AnimatorModifier : Behaviour
{
    public float speed = 1f;
    public float initialTime;

    /// <summary>Empty restarts the state already playing.</summary>
    public string stateName = "";

    public Animator? animator;

    protected override void Start()
    {
        if (animator == null) animator = GetComponent<Animator>();
        if (animator == null) return;
        animator.Speed = speed;
        if (string.IsNullOrEmpty(stateName)) animator.Restart(0, initialTime);
        else animator.Play(stateName, 0, initialTime);
    }
}
