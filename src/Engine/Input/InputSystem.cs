/*
 * Runs the input step in a fixed order: Input.Update comes first, so the frame's events are there
 * for EventSystem.Process and then for picking. A press of pointer 0 becomes a ray from the main
 * camera, and the behaviours beside the component it hits are told.
 */
namespace Pucker.Engine.Platform;

/// <summary>The input step: pointer states, UI events, then the picking moment.</summary>
internal sealed class InputSystem : IEngineSystem
{
    public int Order => Pucker.Engine.Hosting.SystemOrder.Input;

    public void OnInput()
    {
        Input.Update();
        EventSystem.Process();
        Pick();
    }

    static void Pick()
    {
        if (!Input.PrimaryPointerWentDown) return;
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Length; i++)
        {
            // Two presses of pointer 0 within one frame give two picks, each at its own position.
            if (events[i].Pointer == 0 && events[i].Kind == PointerEventKind.Down) Pick(events[i].Position);
        }
    }

    static void Pick(System.Numerics.Vector2 at)
    {
        var pick = Input.PickCollider;
        var cam = Camera.Main;
        if (pick == null || cam == null) return;
        var ray = cam.ScreenPointToRay(at);
        Component? hit;
        try
        {
            hit = pick(ray);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        if (hit == null || hit.OwnerOrNull == null) return;
        var comps = hit.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // Each behaviour has its own try, so one that throws does not keep the later ones from
            // their call.
            try
            {
                b.OnPointerDownOverCollider();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
