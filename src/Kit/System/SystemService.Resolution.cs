/*
 * Holds the constants that the density, multisample and shadow tuning reads at each call, so that
 * a changed value acts from the next decision on, together with the service's analytics queue and
 * attribution wrapper.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Tuning constants of the automatic resolution and quality choice.</summary>
    public sealed class ResolutionSettings
    {
        public float defaultUrpDpi = 250;
        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256;
        public float shadowDistanceNonCasceded = 64;
        public int minVmin = 480;
        public bool shadowCascadeEnabled;
        public float resolutionUpdateTimeThreshold = 8;
        public float fpsResoRatioUpdate = 0.5f;
        /// <summary>
        /// Exponent that sharpens the draw between candidates: at 64, a score 1% higher weighs
        /// 1.01^64, about 1.9 times as much.
        /// </summary>
        public float resoScorePower = 64;
        public float resoScoreMsaaPower = 0.125f;
        public float resoScoreCascadeFactor = 1.05f;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
    }

    public ResolutionSettings resolutionSettings = new();

    Analytics? analytics;
    AttributionWrapper? attributionWrapper;

    public AttributionWrapper? AttributionWrapper => attributionWrapper;

    /// <summary>The event queue, made at start-up.</summary>
    public Analytics? AnalyticsQueue
    {
        get => analytics;
        internal set => analytics = value;
    }
}
