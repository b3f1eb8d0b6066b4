using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>On each activation turns an object by a set of Euler angles over a time, each angle on its own.</summary>
public sealed class RotateOnEnable : Behaviour
{
    public SceneObject? targetObject;
    public Vector3 rotationAngle = new(0, 90, 0);
    public float duration = 2f;
    internal Vector3 initialRotation;
    internal Vector3 targetRotation;
    float elapsedTime;
    internal bool isRotating;

    protected override void OnEnable()
    {
        if (targetObject == null || targetObject.IsDestroyed) return;
        initialRotation = targetObject.Transform.EulerAngles;
        targetRotation = initialRotation + rotationAngle;
        elapsedTime = 0f;
        isRotating = true;
    }

    protected override void Update()
    {
        if (!isRotating || targetObject == null || targetObject.IsDestroyed) return;
        elapsedTime += Time.DeltaTime;
        float t = duration > 0 ? MathEx.Clamp01(elapsedTime / duration) : 1f;
        // Angle by angle, not the shortest way: 300 + 90 passes 345 on its way to 390.
        targetObject.Transform.EulerAngles = initialRotation + (targetRotation - initialRotation) * t;
        if (t >= 1f) isRotating = false;
    }

    protected override void OnDisable() => isRotating = false;
}
