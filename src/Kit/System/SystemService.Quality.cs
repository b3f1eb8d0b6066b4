using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>A quality the player fixed, in place of the automatic tuning (which then takes no decisions).</summary>
public readonly record struct FixedQuality(float DensityShare, int Msaa);

public sealed partial class SystemService
{
    /// <summary>The quality the player fixed, or none while the tuning chooses.</summary>
    public FixedQuality? FixedQuality { get; private set; }

    /// <summary>
    /// Renders at a share of the screen's density with a multisample count, until <see cref="UseAutomaticQuality"/>.
    /// The tuned state stays in the record, so going back to automatic resumes from where the tuning was.
    /// </summary>
    public void SetFixedQuality(FixedQuality quality)
    {
        FixedQuality = quality;
        ApplyQuietly(physicalDpi * Math.Clamp(quality.DensityShare, 0.05f, 1f), quality.Msaa, false);
    }

    public void UseAutomaticQuality()
    {
        if (FixedQuality == null) return;
        FixedQuality = null;
        if (saveData != null) ApplyQuietly(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
    }

    void ApplyQuietly(float dpi, int msaa, bool cascaded)
    {
        try
        {
            ApplyResolution(dpi, msaa, cascaded);
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
    }
}
