using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// A settings-screen button that flips the user's vibration switch. It only records the press: the owner reads
/// <see cref="Clicked"/> and <see cref="IsOn"/>, applies the setting and calls <see cref="ResetClicked"/>.
/// </summary>
public sealed class VibrationToggleButton : Behaviour
{
    public Button? button;
    public Image? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public bool isOn;

    bool hooked;

    public bool Clicked { get; private set; }

    public bool IsOn => isOn;

    public void ManualStart(bool supported, bool isOn)
    {
        if (!supported)
        {
            // A device without a vibrator has nothing to switch.
            button?.SceneObject.SetActive(false);
            return;
        }
        this.isOn = isOn;
        if (button != null && !hooked)
        {
            hooked = true;
            button.OnClick.AddListener(OnClick);
        }
        ShowState();
    }

    public void ResetClicked() => Clicked = false;

    public void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowState();
    }

    void ShowState()
    {
        if (icon != null) icon.sprite = isOn ? onSprite : offSprite;
    }
}
