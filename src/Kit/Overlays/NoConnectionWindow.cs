/*
 * Tracks how long the device has been offline and eases a blocking window in and out. The owner
 * calls ManualStart with the tolerance, then ManualUpdate regularly; that call runs both the
 * connection checks and the animation. Opening is a separate request through TryShow, CoTryShow or
 * Show. Show and Hide steer animGoal, animCurrent follows it, and ApplyAnimation turns the value
 * into visuals and finally deactivates the frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// Holds the game while the device has been offline for longer than a tolerance: a dimmer, a framed message in
/// the system language and a pulsing icon. It closes itself once the connection is back.
/// </summary>
public sealed class NoConnectionWindow : Behaviour
{
    public const string templatePath = "Orvane/Prefabs/NoConnectionWindow";

    const string messageChinese = "读取数据失败\n请检查您的网络连接状态";
    const string messageJapanese = "データを読み込めません\n接続を確認してください";
    const string messageOther = "Can't load data\nCheck your connection";

    public Image? blackScreen;
    public Image? icon;
    public Transform? frameTransform;
    public Text? text;
    public float checkInterval = 1;
    public float animGoal;
    public float animCurrent;
    public float disconnection;
    /// <summary>
    /// Until ManualStart sets a real tolerance, this default keeps TryShow from opening the window.
    /// </summary>
    public float torrelanceSeconds = float.MaxValue;
    public float checkTimer;

    /// <summary>The frame's active flag is the window's visibility.</summary>
    public bool Visible => frameTransform != null && frameTransform.SceneObject.ActiveSelf;

    public static NoConnectionWindow? Instantiate(Transform parent)
    {
        var template = Resources.Load<NoConnectionWindow>(templatePath);
        if (template == null)
        {
            Log.Error("NoConnectionWindow: no template " + templatePath);
            return null;
        }
        return SceneObject.Instantiate(template, parent);
    }

    public void ManualStart(int torrelanceSeconds)
    {
        animCurrent = 0;
        this.torrelanceSeconds = torrelanceSeconds;
        // With both animation values at 0, this also switches the dimmer and the frame off.
        ApplyAnimation();
    }

    public void ManualUpdate(float deltaTime)
    {
        // Covers a share of the remaining distance per step: at 1/64 s it is a quarter, so opening
        // goes 0, 0.25, 0.4375 and so on.
        animCurrent += (animGoal - animCurrent) * deltaTime * 16;
        if (Visible) ApplyAnimation();
        checkTimer += deltaTime;
        if (checkTimer >= checkInterval)
        {
            if (KitPlatform.Online)
            {
                // One successful check wipes the whole offline time and starts closing the window.
                disconnection = 0;
                animGoal = 0;
            }
            else
            {
                // Adds the time really elapsed since the last check, which may be a little more
                // than the interval.
                disconnection += checkTimer;
            }
            checkTimer = 0;
        }
    }

    void ApplyAnimation()
    {
        if (blackScreen != null) blackScreen.color = new Color(0, 0, 0, animCurrent * 0.5f);
        if (frameTransform != null) frameTransform.LocalScale = new Vector3(0.75f * animCurrent, 0.75f * animCurrent, 1);
        // A red pulse with a two-second period.
        if (icon != null) icon.color = new Color(0.5f + 0.25f * (1 + MathF.Sin(Time.UnscaledSinceStart * MathF.PI)), 0.25f, 0.25f, 1);
        // The easing approaches 0 without quite arriving, so a small threshold ends it; closing
        // from 1 in steps of 1/64 s takes 22 steps. Testing the goal as well keeps a window that
        // has just begun to open from being switched off.
        if (animGoal == 0 && animCurrent < 1f / 512)
        {
            if (blackScreen != null) blackScreen.Enabled = false;
            frameTransform?.SceneObject.SetActive(false);
        }
    }

    public bool TryShow()
    {
        if (KitPlatform.Online) return false;
        Log.Info("CheckConnection : " + disconnection.ToString(CultureInfo.InvariantCulture) + " <> " + torrelanceSeconds.ToString(CultureInfo.InvariantCulture));
        if (disconnection > torrelanceSeconds)
        {
            Show();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Opens without looking at the connection or the tolerance. animCurrent is left alone, so
    /// reopening during a close continues from the current size. The message is chosen anew on
    /// every call and so follows the system language.
    /// </summary>
    public void Show()
    {
        if (blackScreen != null) blackScreen.Enabled = true;
        frameTransform?.SceneObject.SetActive(true);
        animGoal = 1;
        if (text != null) text.Value = MessageFor(KitPlatform.SystemLanguage);
    }

    /// <summary>
    /// Only starts the closing; the window stays visible until later ManualUpdate calls have shrunk
    /// it.
    /// </summary>
    public void Hide() => animGoal = 0;

    /// <summary>
    /// Waits until the window has closed, and ends without waiting if it didn't open. Something
    /// else must keep calling ManualUpdate meanwhile, as the closing happens there.
    /// </summary>
    public IEnumerator CoTryShow()
    {
        TryShow();
        while (Visible) yield return null;
    }

    /// <summary>Simplified (or unspecified) Chinese and Japanese have their own texts; everything else, traditional Chinese included, reads English.</summary>
    internal static string MessageFor(CultureInfo language)
    {
        switch (language.TwoLetterISOLanguageName)
        {
            case "ja":
                return messageJapanese;
            case "zh":
                return IsTraditional(language) ? messageOther : messageChinese;
            default:
                return messageOther;
        }
    }

    static bool IsTraditional(CultureInfo c)
    {
        // Climbs from the specific culture to its parents, for example zh-TW to zh-Hant, and stops
        // at the invariant culture, whose name is empty. A plain "zh" meets neither script and
        // counts as not traditional.
        for (var x = c; !string.IsNullOrEmpty(x.Name); x = x.Parent)
        {
            if (x.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || x.Name.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase)) return true;
            if (x.Name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) || x.Name.Equals("zh-CHS", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return false;
    }
}
