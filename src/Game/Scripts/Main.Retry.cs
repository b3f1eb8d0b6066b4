using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

// Always a way out of a stuck level: R on the keyboard retries, and a character left lying still with nothing
// happening brings the retry arrow out with a pulse.
public sealed partial class Main
{
    /// <summary>The key that retries the level (raylib's code for R).</summary>
    public const int retryKey = 82;

    /// <summary>Seconds a character lies still, with no finger down, before the retry is offered.</summary>
    public const float stuckSeconds = 8f;

    public const float retryPulseScale = 1.18f;
    public const float retryPulseSeconds = 0.45f;

    float stuckTimer;
    bool retryOffered;
    Tween retryPulse;

    /// <summary>The retry arrow was brought out (and pulses) because the level looks stuck.</summary>
    public bool RetryOffered => retryOffered;

    void UpdateRetry(float dt)
    {
        if (level == null || level.End || sequence.MoveRequest != null) return;
        if (Input.GetKeyDown(retryKey))
        {
            Log.Info("retry by key: level " + sequence.Index.ToString(CultureInfo.InvariantCulture) + " starts again");
            sequence.MoveRequest = 0;
            return;
        }
        if (inputHandler != null && inputHandler.MainPointer.Down || !level.CharacterLyingStill())
        {
            stuckTimer = 0;
            return;
        }
        stuckTimer += dt;
        if (stuckTimer < stuckSeconds || retryOffered || retryButton == null) return;
        retryOffered = true;
        retryButton.SceneObject.SetActive(true);
        var t = retryButton.Transform;
        t.LocalScale = Vector3.One;
        retryPulse = Tweens.Scale(t, retryPulseScale, retryPulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(retryButton.SceneObject);
    }

    // A new level starts with the arrow as its content says, at rest.
    void ResetRetry()
    {
        stuckTimer = 0;
        retryOffered = false;
        retryPulse.Kill();
        if (retryButton != null) retryButton.Transform.LocalScale = Vector3.One;
    }
}
