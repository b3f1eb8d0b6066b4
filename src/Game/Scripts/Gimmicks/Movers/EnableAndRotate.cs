using System.Collections;
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>On activation turns another object by a fixed angle at a steady speed, landing exactly on the angle.</summary>
public sealed class EnableAndRotate : Behaviour
{
    public SceneObject? objectB;

    /// <summary>Local to <see cref="objectB"/>.</summary>
    public Vector3 rotationAxis = Vector3.UnitY;

    /// <summary>Its sign gives the direction.</summary>
    public float rotationAngle = 90f;

    public float rotationSpeed = 45f;
    internal bool isRotating;

    protected override void OnEnable()
    {
        // A turn cut short by a switch-off leaves isRotating set on purpose: the object is not turned twice.
        if (objectB != null && !objectB.IsDestroyed && !isRotating) StartRoutine(RotateObject());
    }

    public IEnumerator RotateObject()
    {
        isRotating = true;
        float done = 0f;
        var t = objectB!.Transform;
        var start = t.Rotation;
        float sign = rotationAngle >= 0 ? 1f : -1f;
        while (MathF.Abs(done) < MathF.Abs(rotationAngle))
        {
            float step = sign * rotationSpeed * Time.DeltaTime;
            if (MathF.Abs(done + step) > MathF.Abs(rotationAngle)) step = rotationAngle - done;
            if (t.IsDestroyed) yield break;
            t.Rotate(rotationAxis, step, Space.Self);
            done += step;
            yield return null;
        }
        if (t.IsDestroyed) yield break;
        var axis = MathEx.Normalized(rotationAxis);
        t.Rotation = axis == Vector3.Zero ? start : start * Quaternion.CreateFromAxisAngle(axis, rotationAngle * MathEx.Deg2Rad);
        isRotating = false;
    }
}
