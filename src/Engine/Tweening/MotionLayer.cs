using Pucker.Engine.Animation;
using Pucker.Engine.Hosting;
using Pucker.Engine.Tweening;

namespace Pucker.Engine;

/// <summary>The motion helpers' place in the frame: tweens, then clip animation and animators, after the frame moments.</summary>
internal static class MotionLayer
{
    internal static void Join(GameHost host)
    {
        TweenSystem.Join(host);
        AnimationSystem.Join(host);
    }
}
