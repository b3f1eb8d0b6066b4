using Pucker.Engine;

namespace Pucker;

/// <summary>Destroys one chosen object when it enters the trigger volume and switches an effect on.</summary>
public sealed class KillAndActivateParticleOnTrigger : Behaviour
{
    public SceneObject? objectToKill;
    public SceneObject? particleEffect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (objectToKill == null || other.SceneObject != objectToKill) return;
        Log.Info("触发并销毁指定物体!");
        SceneObject.Destroy(objectToKill);
        if (particleEffect != null && !particleEffect.IsDestroyed && !particleEffect.ActiveInHierarchy)
        {
            particleEffect.SetActive(true);
            Log.Info("粒子特效已启动!");
        }
    }
}
