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

    // Reused every frame: the readout changes each frame and must not make a string each time.
    readonly TextBuilder line = new(128);

    public bool Visible => text != null && text.Enabled;

    public void Show(SystemService? systemService)
    {
        this.systemService = systemService;
        if (text != null) text.Enabled = true;
        if (background != null) background.Enabled = true;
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
        var record = systemService?.Record;
        line.Clear()
            .Append("AVG: ").Append(1 / frameTime, "F1")
            .Append("\nSPK: ").Append(1 / MathF.Pow(frameTimePowered, 1 / spikePower), "F1")
            .Append('\n').Append((float)KitPlatform.CurrentWidth, "F0").Append('x').Append((float)KitPlatform.CurrentHeight, "F0")
            .Append('(').Append(record?.urpDpi ?? 0).Append(')')
            .Append("\nadT: ").Append(systemService?.InterstitialTimer ?? 0, "F1")
            .Append("\naa").Append(record?.msaa ?? 0)
            .Append(" cs").Append(record != null && record.shadowCascadeEnabled ? '1' : '0');
        text.SetText(line.Span);
    }
}
