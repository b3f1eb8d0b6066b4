/*
 * Puts the user's stored switch in front of the shared Vibrator: pulses pass only while it is on,
 * and a change is saved at once.
 */
namespace Orvane.HyperCasual;

public sealed partial class SystemService : IVibrator
{
    public bool HasVibrator => HyperCasual.Vibrator.Instance.Enabled;

    /// <summary>
    /// Reads as on while there is no record.
    /// </summary>
    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    public IVibrator Vibrator => this;

    public void SetEnableVibration(bool enabled)
    {
        if (saveData == null) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (VibrationEnabled) HyperCasual.Vibrator.Instance.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (VibrationEnabled) HyperCasual.Vibrator.Instance.VibrateStrong();
    }
}
