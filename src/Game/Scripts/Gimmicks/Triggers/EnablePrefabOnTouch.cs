using Pucker.Engine;

namespace Pucker;

/// <summary>A tap on this object shows another one for a while; taps while it shows change nothing.</summary>
public sealed class EnablePrefabOnTouch : Behaviour
{
    public SceneObject? prefabToEnable;
    public float disableDelay = 5f;
    internal bool isPrefabEnabled;

    protected override void OnPointerDownOverCollider()
    {
        if (!isPrefabEnabled) EnablePrefab();
    }

    public void EnablePrefab()
    {
        if (prefabToEnable == null || prefabToEnable.IsDestroyed) return;
        prefabToEnable.SetActive(true);
        isPrefabEnabled = true;
        Invoke(nameof(DisablePrefab), disableDelay);
    }

    public void DisablePrefab()
    {
        if (prefabToEnable != null && !prefabToEnable.IsDestroyed) prefabToEnable.SetActive(false);
        isPrefabEnabled = false;
    }
}
