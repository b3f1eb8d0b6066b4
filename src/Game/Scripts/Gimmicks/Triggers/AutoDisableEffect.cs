using Pucker.Engine;

namespace Pucker;

/// <summary>Switches its object off a fixed time after each activation.</summary>
public sealed class AutoDisableEffect : Behaviour
{
    public float disableAfterSeconds = 3f;

    protected override void OnEnable() => Invoke(nameof(DisableEffect), disableAfterSeconds);

    protected override void OnDisable() => CancelInvoke();

    public void DisableEffect() => SceneObject.SetActive(false);
}
