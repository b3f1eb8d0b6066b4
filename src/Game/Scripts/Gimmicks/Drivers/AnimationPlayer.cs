using System.Collections;
using Pucker.Engine;
using Pucker.Engine.Animation;

namespace Pucker;

/// <summary>Plays two clips back to back: the first at first activation, the second once the first has run its length.</summary>
public sealed class AnimationPlayer : Behaviour
{
    public ClipAnimation? _animation;
    public string _firstAnimationName = "";
    public string _secondAnimationName = "";

    protected override void Start()
    {
        if (_animation == null) return;
        _animation.Play(_firstAnimationName);
        // An unknown first clip has already been reported by the player; waiting on it would only report again.
        var first = _animation.GetClip(_firstAnimationName);
        if (first != null) StartRoutine(Stop(first.length));
    }

    /// <summary>Waits out the first clip, then starts the second.</summary>
    public IEnumerator Stop(float length)
    {
        yield return new WaitForSeconds(length);
        _animation?.Play(_secondAnimationName);
    }
}
