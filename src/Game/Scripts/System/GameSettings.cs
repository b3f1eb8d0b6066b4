using Pucker.Engine;

namespace Pucker;

/// <summary>The quality the player picks: the kit's automatic tuning, or one fixed profile.</summary>
public enum QualityChoice
{
    Auto = 0,
    Low = 1,
    Medium = 2,
    High = 3,
}

/// <summary>
/// The player's settings, kept in the preferences (vibration is the kit's own switch and lives in its record).
/// Volumes are steps from 0 (silent) to <see cref="VolumeSteps"/> (as the content sets the music and effects).
/// </summary>
public sealed class GameSettings
{
    public const int VolumeSteps = 10;

    public const string MusicKey = "settings.musicVolume";
    public const string EffectsKey = "settings.effectsVolume";
    public const string MuteKey = "settings.mute";
    public const string QualityKey = "settings.quality";
    public const string LanguageKey = "settings.language";
    public const string FullScreenKey = "settings.fullScreen";

    public int musicVolume = VolumeSteps;
    public int effectsVolume = VolumeSteps;
    public bool mute;
    public QualityChoice quality;

    /// <summary>A language code; empty follows the system's language.</summary>
    public string language = "";

    /// <summary>Stored only once the player switched it: until then the window decides.</summary>
    public bool? fullScreen;

    public static GameSettings Load()
    {
        var s = new GameSettings
        {
            musicVolume = Math.Clamp(Preferences.GetInt(MusicKey, VolumeSteps), 0, VolumeSteps),
            effectsVolume = Math.Clamp(Preferences.GetInt(EffectsKey, VolumeSteps), 0, VolumeSteps),
            mute = Preferences.GetInt(MuteKey, 0) != 0,
            language = Preferences.GetString(LanguageKey, ""),
        };
        s.quality = Enum.TryParse<QualityChoice>(Preferences.GetString(QualityKey, nameof(QualityChoice.Auto)), out var q) && Enum.IsDefined(q) ? q : QualityChoice.Auto;
        if (Preferences.HasKey(FullScreenKey)) s.fullScreen = Preferences.GetInt(FullScreenKey, 0) != 0;
        return s;
    }

    /// <summary>Writes every setting and flushes the store, so a crash right after keeps them.</summary>
    public void Save()
    {
        Preferences.SetInt(MusicKey, musicVolume);
        Preferences.SetInt(EffectsKey, effectsVolume);
        Preferences.SetInt(MuteKey, mute ? 1 : 0);
        Preferences.SetString(QualityKey, quality.ToString());
        Preferences.SetString(LanguageKey, language);
        if (fullScreen is bool f) Preferences.SetInt(FullScreenKey, f ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>Decibels added to a group's level for a volume step (0 dB at the top step; silence at 0).</summary>
    public static float StepDecibels(int step, float silenceDb) =>
        step <= 0 ? silenceDb : Math.Max(silenceDb, 20f * MathF.Log10(step / (float)VolumeSteps));
}
