using System.Globalization;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// An on-screen frame-rate readout for testers: the smoothed average rate, a rate that slow frames dominate
/// (frame times raised to <see cref="spikePower"/> before smoothing), the resolution and the kit's quality state.
/// </summary>
public sealed class FpsView : Behaviour
{
    public const string templatePath = "Orvane/Prefabs/FpsView";

    public Text? text;
    public Image? background;
    public float spikePower = 4;
    public float interpolation = 0.1f;
    public SystemService? systemService;
    public float frameTime;
    public float frameTimePowered;

    /// <summary>Seconds between two rewrites of the text; 0 rewrites it every frame.</summary>
    public float textInterval = 0.25f;

    float textTimer;

    public bool Visible => text != null && text.Enabled;

    public void Show(SystemService? systemService)
    {
        this.systemService = systemService;
        if (text != null) text.Enabled = true;
        if (background != null) background.Enabled = true;
        textTimer = textInterval;
    }

    public void Hide()
    {
        if (text != null) text.Enabled = false;
        if (background != null) background.Enabled = false;
    }

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    internal void Step(float dt)
    {
        float k = Math.Clamp(interpolation, 0, 1);
        frameTime += (dt - frameTime) * k;
        frameTimePowered += (MathF.Pow(dt, spikePower) - frameTimePowered) * k;
        if (text == null || !text.Enabled) return;
        // The text is rebuilt only while shown, and only a few times a second.
        textTimer += dt;
        if (textTimer < textInterval) return;
        textTimer = 0;
        var record = systemService?.Record;
        text.text = string.Format(CultureInfo.InvariantCulture, "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7}",
            1 / frameTime,
            1 / MathF.Pow(frameTimePowered, 1 / spikePower),
            (float)KitPlatform.CurrentWidth,
            (float)KitPlatform.CurrentHeight,
            record?.urpDpi ?? 0,
            systemService?.InterstitialTimer ?? 0,
            record?.msaa ?? 0,
            record != null && record.shadowCascadeEnabled ? "1" : "0");
    }
}
