/*
 * Start records the home position, and each touch by a listed trigger object returns this object
 * there. The blink runs as a routine over the listed objects' renderers, with isBlinking keeping a
 * second routine from toggling them at the same time. A touch during a blink therefore still
 * teleports but leaves the running blink alone.
 */
using System.Collections;
using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Touched by one of its triggers, this object jumps back home and, unless it already blinks, blinks a few renderers.</summary>
public sealed class TeleportAndBlink : Behaviour
{
    public List<SceneObject?> teleportTriggers = new();
    internal Vector3 initialPosition;
    public List<SceneObject?> blinkObjects = new();
    public float blinkInterval = 0.2f;
    public int blinkCount = 3;
    internal bool isBlinking;

    protected override void Start() => initialPosition = Transform.Position;

    protected override void OnTriggerEnter(Collider other)
    {
        if (teleportTriggers == null || !teleportTriggers.Contains(other.SceneObject)) return;
        Transform.Position = initialPosition;
        if (!isBlinking) StartRoutine(CoBlink());
    }

    IEnumerator CoBlink()
    {
        isBlinking = true;
        var wait = new WaitForSeconds(blinkInterval);
        // Each pass is one toggle, not a full off-and-on: with 3 passes at 0.2 s, visible
        // renderers go off, on, off, and come back at about 0.6 s.
        for (int i = 0; i < blinkCount; i++)
        {
            if (blinkObjects != null)
            {
                foreach (var o in blinkObjects)
                {
                    if (o == null || o.IsDestroyed) continue;
                    var r = RendererOf(o);
                    if (r == null) Log.Warning(o.Name + " does not have a MeshRenderer or SkinnedMeshRenderer component.");
                    else r.Enabled = !r.Enabled;
                }
            }
            yield return wait;
        }
        // An odd count ends hidden, so the renderers are forced on; one that was off before the
        // blink also ends up on.
        if (blinkObjects != null)
        {
            foreach (var o in blinkObjects)
            {
                if (o != null && !o.IsDestroyed && RendererOf(o) is { } r) r.Enabled = true;
            }
        }
        isBlinking = false;
    }

    /// <summary>
    /// The skinned renderer wins when an object has both kinds.
    /// </summary>
    static Renderer? RendererOf(SceneObject o) => (Renderer?)o.GetComponent<SkinnedMeshRenderer>() ?? o.GetComponent<MeshRenderer>();
}
