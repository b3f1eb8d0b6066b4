using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>Sets how the default clip of a clip animation plays: its speed, where it starts and what it does at its end.</summary>
public sealed class AnimationModifier : Behaviour
{
    public float speed = 1f;
    public float initialTime;
    public WrapMode wrapMode = WrapMode.Default;
    public ClipAnimation? animation;

    protected override void Start()
    {
        if (animation == null) animation = GetComponent<ClipAnimation>();
        if (animation?.clip == null) return;
        var state = animation[animation.clip.ClipName];
        if (state == null) return;
        state.Speed = speed;
        state.Time = initialTime;
        state.WrapMode = wrapMode;
    }
}
