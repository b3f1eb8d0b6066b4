namespace Pucker.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// When the primary pointer goes down over this object's collider: a ray from the main camera through the
    /// pointer, in the input step of the frame in which the press began.
    /// </summary>
    protected internal virtual void OnPointerDownOverCollider() { }
}
