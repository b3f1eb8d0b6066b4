using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// The badge the game pops up over a cleared level when an interstitial will follow: the main image grows to
/// full size while a glow behind it grows past it and fades out.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    public bool autoUpdate = true;
    public bool animationEnabled = true;
    public float mainScaleSpeed = 16;
    public float backScaleSpeed = 12;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4;
    public Image? back;
    public Image? main;

    public bool Visible => main != null && main.Enabled;

    protected override void Start() => Hide();

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Time.DeltaTime);
    }

    public void Show()
    {
        if (main == null) return;
        main.Enabled = true;
        main.color = Color.White;
        if (back != null) back.color = Color.White;
        if (animationEnabled)
        {
            SetScale(main, 0);
            if (back != null)
            {
                SetScale(back, 0);
                back.Enabled = true;
            }
        }
        else
        {
            if (back != null) back.Enabled = false;
            SetScale(main, 1);
        }
    }

    public void Hide()
    {
        if (main != null) main.Enabled = false;
        if (back != null) back.Enabled = false;
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    public void ManualUpdate(float deltaTime)
    {
        if (main == null || !main.Enabled || !animationEnabled) return;
        float s = main.Transform.LocalScale.X;
        SetScale(main, s + (1 - s) * Approach(mainScaleSpeed, deltaTime));
        if (back == null) return;
        float b = back.Transform.LocalScale.X;
        SetScale(back, b + (backMaxScale - b) * Approach(backScaleSpeed, deltaTime));
        float a = back.color.a;
        back.color = new Color(1, 1, 1, a + (0 - a) * Approach(backAlphaDecaySpeed, deltaTime));
    }

    // Frame-rate independent share of the remaining distance covered in one step.
    static float Approach(float speed, float dt) => 1 - MathF.Exp(-speed * dt);

    static void SetScale(Image image, float s) => image.Transform.LocalScale = new Vector3(s, s, s);
}
