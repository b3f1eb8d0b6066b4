/*
 * Runs a timed pop-up as a small state machine that the owner drives. ManualStart hides it, Show
 * opens it and sets the timer, and ManualUpdate does the scaling and moves the phase on. Taps,
 * Hide and the timer only request Close; the view is switched off once the shrink has finished.
 * Button clicks are kept apart, as a flag the owner collects.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>Pops up to announce a newly unlocked control mode with its icon; closes by itself after a time, or on a tap.</summary>
public sealed class NewControlWindow : Behaviour, IPointerDownHandler
{
    public enum Phase
    {
        Hide = 0,
        Open = 1,
        Close = 2,
    }

    public float animateSpeed = 4f;
    public float hideThreshold = 0.01f;
    public SceneObject? viewRoot;
    public Button? getButton;
    public Image? iconImage;
    public Sprite? dragSprite;
    public Sprite? throwSprite;
    public Sprite? drawSprite;

    public bool ButtonClicked { get; private set; }

    public Phase CurrentPhase => phase;

    public float Timer => timer;

    Phase phase;
    float timer;
    /// <summary>
    /// Keeps a repeated ManualStart from adding the listener twice, which would call the handler
    /// twice per click.
    /// </summary>
    bool listening;

    public void ManualStart(bool buttonEnabled)
    {
        if (getButton != null)
        {
            if (buttonEnabled && !listening)
            {
                getButton.onClick.AddListener(OnClickButton);
                listening = true;
            }
            getButton.SceneObject.SetActive(buttonEnabled);
        }
        phase = Phase.Hide;
        Transform.LocalScale = Vector3.Zero;
        viewRoot?.SetActive(false);
    }

    public void Show(ControlMode controlMode, float duration)
    {
        // Drops a click left uncollected from the previous showing.
        ButtonClicked = false;
        if (iconImage != null)
        {
            iconImage.sprite = controlMode switch
            {
                ControlMode.Draw => drawSprite,
                ControlMode.Throw => throwSprite,
                ControlMode.Drag => dragSprite,
                _ => null,
            };
        }
        phase = Phase.Open;
        viewRoot?.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        timer = duration;
    }

    public void Hide() => phase = Phase.Close;

    public void ManualUpdate(float deltaTime)
    {
        timer -= deltaTime;
        // The timer keeps running while hidden, so once it is spent each update passes through
        // Close and, with the scale near zero, straight back to Hide.
        if (timer <= 0) phase = Phase.Close;
        else if (phase == Phase.Hide) return;
        float s = Transform.LocalScale.X;
        float target = phase == Phase.Open ? 1f : 0f;
        // Covers a share of the remaining distance: at speed 4 and 0.05 s that is 0.2, giving 0.2,
        // then 0.36. Shrinking this way never quite reaches zero, hence hideThreshold.
        s += animateSpeed * deltaTime * (target - s);
        Transform.LocalScale = new Vector3(s, s, s);
        if (phase == Phase.Close && s < hideThreshold)
        {
            phase = Phase.Hide;
            viewRoot?.SetActive(false);
        }
    }

    public bool PopButtonClicked()
    {
        bool c = ButtonClicked;
        ButtonClicked = false;
        return c;
    }

    public void OnPointerDown(PointerEventData eventData) => phase = Phase.Close;

    public void OnClickButton() => ButtonClicked = true;
}
