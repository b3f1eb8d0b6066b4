/*
 * Trades frame rate against render quality: density, multisample count and shadow cascades.
 * TryChangeResolution weighs a step down, the present state and a step up, draws one at random by
 * weight and passes it to TryApplyResolution, which applies it and saves the record.
 * ApplyResolution turns a density into a size plan, picks a shadow candidate and hands both to the
 * platform hooks. SetPhysicalScreen has to come first, because plans and scores are relative to
 * that screen. The saved record carries the last measurement and the learned slope from one
 * decision to the next.
 */
using System.Globalization;
using Pucker.Engine;

namespace Orvane.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>What one density choice renders: the scale, the output size and the larger side before the cap.</summary>
    public readonly record struct ResolutionPlan(float Scale, int Width, int Height, float LargerSide);

    int physicalWidth;
    int physicalHeight;
    /// <summary>
    /// Divisor of both the scale and the score, so it must stay above zero.
    /// </summary>
    float physicalDpi = 1;
    float shadowDistanceOverride;

    /// <summary>The screen the tuning works from (read at start-up).</summary>
    public (int width, int height, float dpi) PhysicalScreen => (physicalWidth, physicalHeight, physicalDpi);

    internal void SetPhysicalScreen(int width, int height, float dpi)
    {
        physicalWidth = width;
        physicalHeight = height;
        physicalDpi = dpi;
    }

    /// <summary>
    /// Adding 3 and clearing the two low bits gives the next multiple of 4: 1081 becomes 1084,
    /// while 1080 stays.
    /// </summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>Scale and output size for a density, with the short-side floor and no rendering above the screen.</summary>
    public ResolutionPlan PlanResolution(float dpi)
    {
        float w = physicalWidth, h = physicalHeight;
        float diagonal = MathF.Sqrt(w * w + h * h);
        // The diagonal cancels out, leaving dpi / physicalDpi: 200 on a 400 dpi screen gives 0.5.
        float scale = diagonal / physicalDpi * dpi / diagonal;
        float rw = scale * w, rh = scale * h;
        float shortRendered = Math.Min(rw, rh);
        if (shortRendered < resolutionSettings.minVmin)
        {
            float shortPhysical = rw <= rh ? w : h;
            // Raises the scale until the short side equals minVmin. With a minVmin of 540, a
            // 1080x2400 screen at scale 0.25 (short side 270) goes to 0.5, which is 540x1200.
            scale = resolutionSettings.minVmin / shortPhysical;
            rw = scale * w;
            rh = scale * h;
        }
        // The cap follows the floor, so a screen whose short side is below minVmin renders at its
        // own size. The larger side still comes from the uncapped values and can exceed the screen
        // when a shadow map is picked.
        float s = Math.Min(scale, 1f);
        float larger = Math.Max(rw, rh);
        return new ResolutionPlan(s, Ceil4(s * w), Ceil4(s * h), larger);
    }

    static int Ceil4(float v)
    {
        double c = Math.Ceiling(v);
        // These values have no int equivalent, so they return int.MinValue instead of reaching the
        // cast.
        if (double.IsInfinity(c) || double.IsNaN(c) || c > int.MaxValue) return int.MinValue;
        return RoundUp4((int)c);
    }

    /// <summary>
    /// The candidate whose shadow map is the smallest strictly larger than the rendered side; else the largest.
    /// Returns the index for the log (-1 when the fallback was used) and the index actually chosen.
    /// </summary>
    public static (int logged, int chosen) PickShadowAsset(IReadOnlyList<int> shadowResolutions, float largerSide)
    {
        if (shadowResolutions.Count == 0) throw new InvalidOperationException("解像度がありえない: " + largerSide.ToString(CultureInfo.InvariantCulture));
        int best = -1;
        for (int i = 0; i < shadowResolutions.Count; i++)
        {
            // Both comparisons are strict, so equal sizes keep the earlier index. From 1024, 2048
            // and 4096, a side of 1500 gives (1, 1); a side of 4096 has nothing larger and falls
            // back to (-1, 2).
            if (shadowResolutions[i] > largerSide && (best < 0 || shadowResolutions[i] < shadowResolutions[best])) best = i;
        }
        if (best >= 0) return (best, best);
        int largest = 0;
        for (int i = 1; i < shadowResolutions.Count; i++)
        {
            if (shadowResolutions[i] > shadowResolutions[largest]) largest = i;
        }
        return (-1, largest);
    }

    public float CalcDpiScore(float dpi, int msaa, bool shadowCascaded) =>
        MathF.Pow(msaa, resolutionSettings.resoScoreMsaaPower) * dpi * (shadowCascaded ? resolutionSettings.resoScoreCascadeFactor : 1f);

    /// <summary>
    /// Share of the maximum frame rate times relative quality raised to resolutionPremium. Full
    /// frame rate at physical density, one sample and no cascades scores exactly 1.
    /// </summary>
    public float CalcResoScore(float fps, float dpi, int msaa, bool shadowCascaded, float maxFps) =>
        fps / maxFps * MathF.Pow(CalcDpiScore(dpi, msaa, shadowCascaded) / physicalDpi, resolutionSettings.resolutionPremium);

    /// <summary>
    /// Changes one setting per call: cascades go first, then samples halve, and density shrinks
    /// only when both are at their lowest.
    /// </summary>
    public void DownResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (shadowCascadeEnabled) shadowCascadeEnabled = false;
        else if (msaa > 1) msaa /= 2;
        else dpi /= 1.1f;
    }

    /// <summary>
    /// Climbs in the reverse order: density up to the physical one, samples up to 4, then cascades
    /// if the settings allow them. At the top nothing changes, which TryChangeResolution detects.
    /// </summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (dpi < physicalDpi) dpi = Math.Min(dpi * 1.1f, physicalDpi);
        else if (msaa < 4) msaa *= 2;
        else if (!shadowCascadeEnabled && resolutionSettings.shadowCascadeEnabled) shadowCascadeEnabled = true;
    }

    /// <summary>The refresh rate of the screen mode, the most frames per second there can be.</summary>
    internal float maxFpsForTuning = 60;

    /// <summary>One tuning decision from a level's average frame time (milliseconds).</summary>
    public void TryChangeResolution(double avgFrameTime, bool downOnly)
    {
        if (avgFrameTime <= 0 || saveData == null || FixedQuality != null) return;
        float fps = (float)(1000.0 / avgFrameTime);
        float maxFps = maxFpsForTuning;
        var r = saveData;
        float cDpi = r.urpDpi;
        int cMsaa = r.msaa;
        bool cCas = r.shadowCascadeEnabled;
        float dDpi = cDpi;
        int dMsaa = cMsaa;
        bool dCas = cCas;
        DownResolution(ref dDpi, ref dMsaa, ref dCas);
        dCas = false;
        float uDpi = cDpi;
        int uMsaa = cMsaa;
        bool uCas = cCas;
        UpResolution(ref uDpi, ref uMsaa, ref uCas);
        // At the top the step up equals the present state and would count twice in the draw, so it
        // is left out.
        if (uDpi == cDpi && uMsaa == cMsaa && uCas == cCas) downOnly = true;
        if (r.prevFps <= 0) r.prevFps = maxFps;
        if (r.prevUrpDpi <= 0) r.prevUrpDpi = cDpi;
        float sC = CalcDpiScore(cDpi, cMsaa, cCas);
        float sP = CalcDpiScore(r.prevUrpDpi, r.prevMsaa, r.prevShadowCascadeEnabled);
        // Running average of frames gained or lost per point of score. With a ratio of 0.2, an old
        // slope of -0.1 and a drop from 60 to 50 fps while the score rose by 50, it becomes -0.08
        // + 0.2 * -0.2 = -0.12. When the score did not rise, only this scaling happens.
        r.dFpsPerReso *= 1 - resolutionSettings.fpsResoRatioUpdate;
        if (sC - sP > 0) r.dFpsPerReso += resolutionSettings.fpsResoRatioUpdate * (fps - r.prevFps) / (sC - sP);
        // A positive slope counts as zero, so higher quality is never predicted to run faster.
        float slope = Math.Min(r.dFpsPerReso, 0);
        float fpsD = fps + slope * (CalcDpiScore(dDpi, dMsaa, dCas) - sC);
        float fpsU = fps + slope * (CalcDpiScore(uDpi, uMsaa, uCas) - sC);
        double p = resolutionSettings.resoScorePower;
        double wD = Math.Pow(CalcResoScore(fpsD, dDpi, dMsaa, dCas, maxFps), p);
        double wK = Math.Pow(CalcResoScore(fps, cDpi, cMsaa, cCas, maxFps), p);
        double wU = downOnly ? 0 : Math.Pow(CalcResoScore(fpsU, uDpi, uMsaa, uCas, maxFps), p);
        double total = wD + wK + wU;
        double t1, t2;
        if (total > 0)
        {
            t1 = wD / total;
            // Weights 1, 2 and 1 give thresholds 0.25 and 0.75: a draw below 0.25 steps down, one
            // below 0.75 keeps the state, and the rest step up.
            t2 = (wD + wK) / total;
        }
        else if (downOnly)
        {
            t1 = 0.5;
            t2 = 1;
        }
        else
        {
            // Without a usable total the three choices are equally likely.
            t1 = 1 / 3.0;
            t2 = 2 / 3.0;
        }
        LastTuningThresholds = (t1, t2);
        double draw = Rng.Value;
        // Stored only after the slope has used the older values, and before the new state is
        // applied, so this frame rate stays paired with the quality it was measured at.
        r.prevFps = fps;
        r.prevUrpDpi = cDpi;
        r.prevMsaa = cMsaa;
        r.prevShadowCascadeEnabled = cCas;
        if (draw < t1) TryApplyResolution(dDpi, dMsaa, dCas, fps);
        else if (draw < t2) TryApplyResolution(cDpi, cMsaa, cCas, fps);
        else TryApplyResolution(uDpi, uMsaa, uCas, fps);
    }

    /// <summary>The draw thresholds of the last decision (down below the first, keep below the second).</summary>
    public (double down, double keep) LastTuningThresholds { get; private set; }

    public void TryApplyResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        var r = saveData;
        if (r == null) return;
        // An unchanged state returns without saving, so the updated measurements stay in memory
        // until a later Save.
        if (newDpi == r.urpDpi && newMsaa == r.msaa && newShadowCascadeEnabled == r.shadowCascadeEnabled) return;
        float oldDpi = r.urpDpi;
        int oldMsaa = r.msaa;
        bool oldCas = r.shadowCascadeEnabled;
        try
        {
            // Stores the density really in force, not the requested one, so repeated steps cannot
            // drift past the floor or the cap. If applying throws, the record keeps its old
            // quality.
            r.urpDpi = ApplyResolution(newDpi, newMsaa, newShadowCascadeEnabled);
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "TryApplyResolution: fps={0:F2} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps, oldDpi, r.urpDpi, oldMsaa, newMsaa, oldCas ? "True" : "False", newShadowCascadeEnabled ? "True" : "False"));
        r.msaa = newMsaa;
        r.shadowCascadeEnabled = newShadowCascadeEnabled;
        Save();
    }

    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        UpdateShadowDistance();
    }

    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0;
        UpdateShadowDistance();
    }

    /// <summary>
    /// An override of zero or less counts as none.
    /// </summary>
    float ShadowDistanceFor(bool cascaded) => shadowDistanceOverride > 0 ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(cascaded);
}

public sealed partial class SystemService
{
    /// <summary>Shadow-map resolutions of the candidate render profiles, in list order.</summary>
    internal IReadOnlyList<int> CandidateShadowResolutions = [];

    /// <summary>Applies a quality state and returns the density really in force.</summary>
    public float ApplyResolution(float dpi, int msaa, bool cascaded)
    {
        // A list set beforehand is kept only while urpAssets is empty.
        if (urpAssets.Length > 0 || CandidateShadowResolutions.Count == 0) RefreshCandidates();
        var plan = PlanResolution(dpi);
        var (logged, chosen) = PickShadowAsset(CandidateShadowResolutions, plan.LargerSide);
        if (msaa is not (1 or 2 or 4)) msaa = 1;
        float shadowDistance = ShadowDistanceFor(cascaded);
        Log.Info("SetReso: " + plan.Width + "x" + plan.Height + " physicalDpi=" + F(physicalDpi) + " settingDpi=" + F(dpi) + " " + physicalWidth + "x" + physicalHeight
            + " scale=" + F(plan.Scale) + " shadow=" + CandidateShadowResolutions[chosen] + " msaa=" + msaa + " index=" + logged + " cascadeS=" + (cascaded ? "True" : "False"));
        ApplyToPlatform(plan, chosen, msaa, cascaded ? 2 : 1, shadowDistance);
        // Reflects the floor and the cap: asking for 500 on a 400 dpi screen returns 400.
        return physicalDpi * plan.Scale;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    partial void ApplyToPlatform(ResolutionPlan plan, int assetIndex, int msaa, int cascadeCount, float shadowDistance);

    partial void ApplyShadowDistance(float distance);

    /// <summary>
    /// Without a record the distance is the one for no cascades.
    /// </summary>
    void UpdateShadowDistance() => ApplyShadowDistance(ShadowDistanceFor(saveData?.shadowCascadeEnabled ?? false));
}
