/*
 * Builds seven setting rows and a back button in code, and turns each press into a changed value
 * plus a flag that the owner polls. Build has to run before Show, because it creates the widgets
 * that Refresh fills in. A press runs its row's lambda, which writes the value and calls Changed;
 * that raises the flag and redraws through Refresh. The owner collects the flags with PopChanged
 * and PopClosed, and reads Vibration and FullScreen from the panel, since the rows do not write
 * those two into the settings object.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// The settings over the pause menu: music and effects volume, mute, vibration, quality, language and full screen.
/// It edits the settings it is shown with and keeps a change until the game collects it, so the game applies each
/// change at once.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>
    /// The rows' lambdas read this field at the moment of a press, so Show can swap in another
    /// object without rebuilding the rows.
    /// </summary>
    GameSettings settings = new();
    GameTexts texts = new();
    /// <summary>
    /// Several presses between two calls of PopChanged count as one change.
    /// </summary>
    bool changed;
    bool closed;

    Image? musicFill;
    Image? effectsFill;
    Toggle? muteToggle;
    Toggle? vibrationToggle;
    Toggle? fullScreenToggle;
    Text? qualityText;
    Text? languageText;
    readonly Dictionary<string, Button> buttons = new();

    /// <summary>The vibration switch as shown (the kit's, set by the game when it opens the panel).</summary>
    public bool Vibration { get; private set; }

    public bool FullScreen { get; private set; }

    public bool Showing => SceneObject.ActiveSelf;

    /// <summary>A control of the panel by name (music-, music+, effects-, effects+, quality, language, back), for tests.</summary>
    public Button? ButtonNamed(string name) => buttons.TryGetValue(name, out var b) ? b : null;

    public Toggle? MuteToggle => muteToggle;

    public Toggle? VibrationToggle => vibrationToggle;

    public Toggle? FullScreenToggle => fullScreenToggle;

    const float rowHeight = 132;

    public void Build(GameTexts gameTexts)
    {
        // Has to be set before the rows are built, because the row builders pass this field on to
        // RowLabel for the words.
        texts = gameTexts;
        var root = GetComponent<RectTransform>()!;
        // Over the menu's own dimmer: this one only takes the touches, and the card hides the menu's.
        MenuLook.Image(root, Color.Clear, 0, true);
        // Same centre as the pause menu's card and larger, 900 by 1360 against 800 by 1240, so
        // that card stays covered while the settings are up.
        var card = MenuLook.Rect("Card", Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 1360));
        MenuLook.Image(MenuLook.Fill("Shadow", card.Transform, new Vector2(0, -12)), MenuLook.Shadow, 64);
        MenuLook.Image(MenuLook.Fill("View", card.Transform), Color.White, 64, true);
        var title = MenuLook.Rect("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 110));
        MenuLook.Label(title.Transform, texts["settings"], 76, MenuLook.Pink, true, TextAnchor.MiddleCenter, "settings");

        var c = card.Transform;
        musicFill = VolumeRow(c, 0, "music", "music", () => settings.musicVolume, v => settings.musicVolume = v);
        effectsFill = VolumeRow(c, 1, "effects", "effects", () => settings.effectsVolume, v => settings.effectsVolume = v);
        muteToggle = ToggleRow(c, 2, "mute", on => settings.mute = on);
        vibrationToggle = ToggleRow(c, 3, "vibration", on => Vibration = on);
        // Steps through the values 0 to 3 and wraps: 2 gives 3, and 3 gives 4 % 4 = 0. A fifth
        // quality would need a new divisor here and a new arm in QualityKey.
        qualityText = CyclerRow(c, 4, "quality", () => settings.quality = (QualityChoice)(((int)settings.quality + 1) % 4));
        languageText = CyclerRow(c, 5, "language", NextLanguage);
        fullScreenToggle = ToggleRow(c, 6, "fullScreen", on => FullScreen = on);

        var back = MenuLook.TextButton("back", c, new Vector2(0, -1200), new Vector2(420, 110), true, "back", texts, out _);
        // Only raises the flag; the panel stays on screen until its owner calls Hide.
        back.onClick.AddListener(() => closed = true);
        buttons["back"] = back;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the panel over the settings as they are now.</summary>
    public void Show(GameSettings current, bool vibration, bool fullScreen)
    {
        // All three values are stored before Refresh runs, because it draws from these members and
        // not from arguments.
        settings = current;
        Vibration = vibration;
        FullScreen = fullScreen;
        SceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// Leaves both flags as they are, so a change made just before hiding can still be collected.
    /// </summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Returns whether something changed since the last call, once.</summary>
    public bool PopChanged()
    {
        bool c = changed;
        changed = false;
        return c;
    }

    /// <summary>Returns a click of the back button once.</summary>
    public bool PopClosed()
    {
        bool c = closed;
        closed = false;
        return c;
    }

    /// <summary>Shows the values and the words of the current language.</summary>
    public void Refresh()
    {
        // The cast keeps the division fractional; between whole numbers each step below the full
        // volume would come out as 0.
        if (musicFill != null) musicFill.fillAmount = settings.musicVolume / (float)GameSettings.VolumeSteps;
        if (effectsFill != null) effectsFill.fillAmount = settings.effectsVolume / (float)GameSettings.VolumeSteps;
        ShowToggle(muteToggle, settings.mute);
        ShowToggle(vibrationToggle, Vibration);
        ShowToggle(fullScreenToggle, FullScreen);
        if (qualityText != null) qualityText.Value = "‹  " + texts[QualityKey(settings.quality)] + "  ›";
        if (languageText != null) languageText.Value = "‹  " + GameTexts.NameOf(texts.Language) + "  ›";
    }

    /// <summary>
    /// Any value other than the three named ones shows as automatic.
    /// </summary>
    public static string QualityKey(QualityChoice q) => q switch
    {
        QualityChoice.Low => "qualityLow",
        QualityChoice.Medium => "qualityMedium",
        QualityChoice.High => "qualityHigh",
        _ => "qualityAuto",
    };

    void NextLanguage()
    {
        // Wraps from the last language to the first, which relies on the language values running
        // from 0 to LanguageCount - 1.
        var next = (GameLanguage)(((int)texts.Language + 1) % GameTexts.LanguageCount);
        settings.language = GameTexts.CodeOf(next);
        // The game switches the words everywhere when it collects the change; the panel's own follow at once.
        texts.Language = next;
    }

    /// <summary>
    /// Runs after the new value is written, so that Refresh draws it. Refresh sets the toggles
    /// without notifying, so it does not lead back here.
    /// </summary>
    void Changed()
    {
        changed = true;
        Refresh();
    }

    static RectTransform RowLabel(Transform card, int row, string key, GameTexts texts)
    {
        // Offsets run down from the card's top edge: row 0 at -190, row 6 at -190 - 132 * 6 =
        // -982. An eighth row, at -1114, would come within 86 units of the back button at -1200,
        // less than a row's height of 110.
        var rt = MenuLook.Rect("Row" + row, card, new Vector2(0.5f, 1), new Vector2(0, -190 - rowHeight * row), new Vector2(800, 110));
        var label = MenuLook.Rect("Label", rt.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(340, 110));
        MenuLook.Label(label.Transform, texts[key], 50, MenuLook.Ink, true, TextAnchor.MiddleLeft, key);
        return rt;
    }

    /// <summary>
    /// The key picks the row's words, while the name prefixes the two entries in the button table,
    /// such as "music-" and "music+". The returned fill is what Refresh resizes.
    /// </summary>
    Image VolumeRow(Transform card, int row, string key, string name, Func<int> get, Action<int> set)
    {
        var rt = RowLabel(card, row, key, texts);
        var minus = MenuLook.PillButton("Minus", rt.Transform, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(96, 96), MenuLook.Track, out var mv);
        MenuLook.Label(mv.Transform, "−", 60, MenuLook.Ink);
        var plus = MenuLook.PillButton("Plus", rt.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(96, 96), MenuLook.Track, out var pv);
        MenuLook.Label(pv.Transform, "+", 60, MenuLook.Ink);
        var track = MenuLook.Rect("Track", rt.Transform, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(196, 30));
        MenuLook.Image(track, MenuLook.Track, 15);
        var fill = MenuLook.Image(MenuLook.Fill("Fill", track.Transform), MenuLook.Pink, 15);
        fill.type = ImageType.Filled;
        // The value stops at 0 here and at VolumeSteps in the plus button. A press at either end
        // leaves the volume alone but still raises the changed flag.
        minus.onClick.AddListener(() =>
        {
            set(Math.Max(0, get() - 1));
            Changed();
        });
        plus.onClick.AddListener(() =>
        {
            set(Math.Min(GameSettings.VolumeSteps, get() + 1));
            Changed();
        });
        buttons[name + "-"] = minus;
        buttons[name + "+"] = plus;
        return fill;
    }

    Toggle ToggleRow(Transform card, int row, string key, Action<bool> set)
    {
        var rt = RowLabel(card, row, key, texts);
        var pill = MenuLook.Rect("Switch", rt.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(170, 88));
        var back = MenuLook.Image(pill, MenuLook.Track, 44, true);
        // ShowToggle finds the knob by this name, and without a match it would recolour the switch
        // but not move the knob.
        var knob = MenuLook.Rect("Knob", pill.Transform, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(72, 72));
        MenuLook.Image(knob, Color.White, 36);
        var toggle = pill.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.onValueChanged.AddListener(on =>
        {
            set(on);
            Changed();
        });
        return toggle;
    }

    /// <summary>
    /// Draws one switch from its value: pink with the knob at the right for on, track colour with
    /// the knob at the left for off.
    /// </summary>
    static void ShowToggle(Toggle? toggle, bool on)
    {
        if (toggle == null) return;
        // Setting the value with a notification would run the row's listener, which calls Changed
        // and so Refresh again, and would report a change nobody made.
        toggle.SetIsOnWithoutNotify(on);
        if (toggle.targetGraphic is { } back) back.color = on ? MenuLook.Pink : MenuLook.Track;
        if (toggle.Transform.Find("Knob")?.SceneObject.GetComponent<RectTransform>() is { } knob)
        {
            // Anchor and pivot move to the same side, so the offset is an 8 unit margin from that
            // edge. On the 170 wide switch the 72 wide knob spans 8 to 80 when off and 90 to 162
            // when on.
            knob.anchorMin = knob.anchorMax = knob.pivot = new Vector2(on ? 1 : 0, 0.5f);
            knob.anchoredPosition = new Vector2(on ? -8 : 8, 0);
        }
    }

    /// <summary>
    /// The label starts empty and gets its words from Refresh; the whole pill is one button that
    /// only steps forward.
    /// </summary>
    Text CyclerRow(Transform card, int row, string key, Action next)
    {
        var rt = RowLabel(card, row, key, texts);
        var b = MenuLook.PillButton("Cycle", rt.Transform, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(420, 96), MenuLook.Track, out var view);
        var label = MenuLook.Label(view.Transform, "", 46, MenuLook.Ink);
        b.onClick.AddListener(() =>
        {
            next();
            Changed();
        });
        buttons[key] = b;
        return label;
    }
}
