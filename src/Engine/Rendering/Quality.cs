namespace Pucker.Engine;

/// <summary>
/// A render-pipeline quality profile, stored as a data asset (content/Quality/NAME.json): how large the scene is
/// rendered, how far shadows reach and how sharp they are, multisampling and the opaque-texture switch.
/// </summary>
public sealed class QualityProfile : DataAsset
{
    /// <summary>Multiplies the rendering resolution of the offscreen target.</summary>
    public float renderScale = 1f;

    public float shadowDistance = 50f;
    public int shadowCascadeCount = 1;
    public int mainLightShadowmapResolution = 2048;

    /// <summary>1, 2, 4 or 8; the window applies it when it next opens.</summary>
    public int msaaSampleCount = 1;

    /// <summary>Whether the scene colour is copied for effects that sample it (kept; no effect here samples it).</summary>
    public bool supportsCameraOpaqueTexture;

    public QualityProfile()
    {
    }

    public QualityProfile(QualityProfile source)
    {
        renderScale = source.renderScale;
        shadowDistance = source.shadowDistance;
        shadowCascadeCount = source.shadowCascadeCount;
        mainLightShadowmapResolution = source.mainLightShadowmapResolution;
        msaaSampleCount = source.msaaSampleCount;
        supportsCameraOpaqueTexture = source.supportsCameraOpaqueTexture;
        Name = source.Name;
    }

    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, 0.1f, 2f);
    }

    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = Math.Max(0f, value);
    }

    public int ShadowCascadeCount
    {
        get => shadowCascadeCount;
        set => shadowCascadeCount = Math.Clamp(value, 1, 4);
    }

    public int MainLightShadowmapResolution
    {
        get => mainLightShadowmapResolution;
        set => mainLightShadowmapResolution = Math.Clamp(value, 256, 8192);
    }

    public int MsaaSampleCount
    {
        get => msaaSampleCount;
        set => msaaSampleCount = value is 1 or 2 or 4 or 8 ? value : 1;
    }

    public bool SupportsCameraOpaqueTexture
    {
        get => supportsCameraOpaqueTexture;
        set => supportsCameraOpaqueTexture = value;
    }
}

/// <summary>
/// The active quality profile. Switching takes effect on the next frame; multisampling at the next window start,
/// where it becomes supersampling of the offscreen target (2 samples: 1.5 times the size per axis, 4 or more: twice).
/// </summary>
public static class QualitySettings
{
    /// <summary>Preference key holding the multisample count for the next window start.</summary>
    public const string MsaaPreferenceKey = "Pucker.Engine.Msaa";

    // Each host keeps its own; see HostLocal.
    sealed class State
    {
        internal QualityProfile? active;
        internal bool msaaNoticeLogged;
        internal int windowMsaa = 1;
    }

    static readonly Hosting.HostLocal<State> state = new(static () => new State());
    static State S => state.Value;

    static QualityProfile? active { get => S.active; set => S.active = value; }
    static bool msaaNoticeLogged { get => S.msaaNoticeLogged; set => S.msaaNoticeLogged = value; }

    /// <summary>Samples per pixel the current window was opened with.</summary>
    public static int WindowMsaa { get => S.windowMsaa; internal set => S.windowMsaa = value; }

    /// <summary>The active profile; a default one when none was set.</summary>
    public static QualityProfile RenderPipeline
    {
        get => active ??= new QualityProfile { Name = "Default" };
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            active = value;
            NoteMsaa(value.MsaaSampleCount);
        }
    }

    /// <summary>Call after changing the active profile's fields in place, so multisampling is noted for the next start.</summary>
    public static void Apply() => NoteMsaa(RenderPipeline.MsaaSampleCount);

    static void NoteMsaa(int msaa)
    {
        if (Preferences.GetInt(MsaaPreferenceKey, 1) != msaa)
        {
            Preferences.SetInt(MsaaPreferenceKey, msaa);
        }
        if (msaa != WindowMsaa && !Application.IsHeadless && !msaaNoticeLogged)
        {
            msaaNoticeLogged = true;
            Log.Info("multisampling " + msaa + "x takes effect at the next window start (the window runs with " + WindowMsaa + "x)");
        }
    }

    internal static void Reset()
    {
        active = null;
        msaaNoticeLogged = false;
        WindowMsaa = 1;
    }
}
