using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.Platform;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>
/// Slides a newly loaded level in from the side. Only the picture moves: the camera is shifted just before the
/// frame is drawn and put back at the start of the next, so physics, input and solutions never see the shift.
/// </summary>
public sealed class ViewSlide : IEngineSystem
{
    readonly Transform camera;
    Vector3 offset;
    float progress = 1;
    Vector3 restore;
    bool shifted;
    Tween tween;
    readonly Action<float> setProgress;

    public ViewSlide(Transform camera)
    {
        this.camera = camera;
        setProgress = p => progress = p;
    }

    // Last before drawing, after everything that moves the camera.
    public int Order => Pucker.Engine.Hosting.SystemOrder.ViewSlide;

    public Ease ease = Ease.OutCubic;

    public bool Sliding => progress < 1;

    /// <summary>How far the picture is from its place right now, in world units.</summary>
    public Vector3 CurrentOffset => offset * (1 - Easing.Evaluate(ease, progress));

    /// <summary>Starts the picture this far off (world units, the camera's shift) and glides it home over the time.</summary>
    public void Start(Vector3 cameraOffset, float seconds)
    {
        tween.Kill();
        offset = cameraOffset;
        progress = 0;
        tween = Tweens.Float(0, 1, seconds, setProgress).SetEase(Ease.Linear);
    }

    public void Stop()
    {
        tween.Kill();
        progress = 1;
    }

    public void OnFrameStart() => PutBack();

    public void OnFrameEnd()
    {
        if (progress >= 1 || camera.IsDestroyed) return;
        // The local position comes back bit for bit; a world position set back would not.
        restore = camera.LocalPosition;
        camera.Position += CurrentOffset;
        shifted = true;
    }

    public void OnShutdown() => PutBack();

    void PutBack()
    {
        if (!shifted) return;
        shifted = false;
        if (!camera.IsDestroyed) camera.LocalPosition = restore;
    }
}
