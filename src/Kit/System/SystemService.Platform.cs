/*
 * Carries a resolution plan over to the engine's render profiles. RefreshCandidates turns the
 * profile list into shadow-map sizes, from which the tuning picks an index; ApplyToPlatform writes
 * the settings into the profile at that index and makes it active. Later changes of shadow
 * distance or opaque texture reach the same profile through activeProfile.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Candidate render profiles, differing in their main light's shadow-map resolution.</summary>
    public QualityProfile[] urpAssets = [];

    QualityProfile? activeProfile;

    void RefreshCandidates()
    {
        var list = new int[urpAssets.Length];
        // An empty slot counts as size 0, which keeps the indices of both lists aligned.
        for (int i = 0; i < list.Length; i++) list[i] = urpAssets[i]?.MainLightShadowmapResolution ?? 0;
        CandidateShadowResolutions = list;
    }

    partial void ApplyToPlatform(ResolutionPlan plan, int assetIndex, int msaa, int cascadeCount, float shadowDistance)
    {
        if (assetIndex < 0 || assetIndex >= urpAssets.Length) return;
        var asset = urpAssets[assetIndex];
        asset.MsaaSampleCount = msaa;
        asset.ShadowCascadeCount = cascadeCount;
        asset.ShadowDistance = shadowDistance;
        KitPlatform.SetResolution(plan.Width, plan.Height);
        asset.RenderScale = 1;
        activeProfile = asset;
        QualitySettings.RenderPipeline = asset;
    }

    partial void ApplyShadowDistance(float distance)
    {
        // Before a plan has been applied there is no active profile, so the pipeline now in use
        // takes the distance.
        var asset = activeProfile ?? QualitySettings.RenderPipeline;
        asset.ShadowDistance = distance;
        QualitySettings.RenderPipeline = asset;
    }

    partial void SetOpaqueTexture(bool enabled)
    {
        if (activeProfile != null) activeProfile.SupportsCameraOpaqueTexture = enabled;
    }
}
