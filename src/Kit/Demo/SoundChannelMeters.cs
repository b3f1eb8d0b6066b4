/*
 * Polls a sound manager every frame and mirrors its channels in a column of UI rows. Update waits
 * until the manager has channels, builds the rows once through Build and BuildRow, and from then
 * on lets Show copy channel state into them. The rows keep references to the channels they were
 * built from and are not rebuilt if the manager later creates others. A row also remembers what it
 * last displayed, so texts are written on change, while the two fill amounts are written every
 * frame.
 */
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Orvane.HyperCasual;

/// <summary>
/// A meter per sound channel, music first: its name, the clip it holds, its state, and a bar whose length follows
/// the level it plays at (with the level in decibels and a thin line for the playback position). Built under its
/// own object once the manager has its channels; texts change only when what they show changes.
/// </summary>
public sealed class SoundChannelMeters : Behaviour
{
    public SoundManager? soundManager;

    /// <summary>The level shown as an empty bar; 0 dB fills it.</summary>
    public float floorDb = -60;

    public float rowHeight = 176;
    public Color musicColor = new(0.424f, 0.361f, 0.906f, 1f);
    public Color effectColor = new(0.271f, 0.718f, 0.82f, 1f);
    public Color idleColor = new(0.639f, 0.616f, 0.722f, 1f);
    public Color inkColor = new(0.29f, 0.271f, 0.376f, 1f);

    static readonly Color trackColor = new(0.933f, 0.918f, 0.961f, 1f);

    sealed class Row
    {
        public SoundManager.Channel channel = null!;
        public Color color;
        public Text clip = null!;
        public Text state = null!;
        public Text level = null!;
        public Image bar = null!;
        public Image position = null!;
        public string? shownClip;
        public string? shownState;
        /// <summary>
        /// NaN equals no ordinary level, so the first pass through Show writes the text even for a
        /// silent channel.
        /// </summary>
        public float shownDb = float.NaN;
        public readonly TextBuilder line = new(16);
    }

    /// <summary>
    /// Empty means not built yet; Update uses the length as its build-once flag.
    /// </summary>
    Row[] rows = [];

    public int RowCount => rows.Length;

    /// <summary>The bar's share of its track for one channel, music first (for tests and previews).</summary>
    public float BarFill(int row) => rows[row].bar.fillAmount;

    public string LevelText(int row) => rows[row].level.Value;

    public string StateText(int row) => rows[row].state.Value;

    protected override void Update()
    {
        var m = soundManager;
        if (m == null) return;
        if (rows.Length == 0)
        {
            // The manager's lists are empty until its ManualStart has run, so building is put off
            // to a later frame.
            if (m.BgmChannels.Count + m.SeChannels.Count == 0) return;
            Build(m);
        }
        for (int i = 0; i < rows.Length; i++) Show(rows[i]);
    }

    void Build(SoundManager m)
    {
        int count = m.BgmChannels.Count + m.SeChannels.Count;
        rows = new Row[count];
        for (int i = 0; i < count; i++)
        {
            bool music = i < m.BgmChannels.Count;
            // Turns the row index into an index within its own list: with 2 music and 4 effect
            // channels, row 3 is effect index 1 and is labelled "Effect 2".
            int n = music ? i : i - m.BgmChannels.Count;
            var channel = music ? m.BgmChannels[n] : m.SeChannels[n];
            rows[i] = BuildRow(channel, (music ? "Music " : "Effect ") + (n + 1), music ? musicColor : effectColor, i);
        }
    }

    Row BuildRow(SoundManager.Channel channel, string name, Color color, int index)
    {
        var r = new Row { channel = channel, color = color };
        // Anchored to the parent's top edge over its full width, with the pivot at the top, so
        // rows stack downwards: at a height of 176, row 2 starts at -352.
        var rt = Stretch("Row " + name, Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -index * rowHeight), new Vector2(0, rowHeight));
        rt.pivot = new Vector2(0.5f, 1);
        var row = rt.Transform;
        Label(row, "Name", name, new Vector2(0, -28), new Vector2(0, 0.5f), 40, FontStyle.Bold, inkColor, TextAnchor.MiddleLeft);
        r.clip = Label(row, "Clip", "", new Vector2(250, -28), new Vector2(0, 0.5f), 40, FontStyle.Normal, inkColor, TextAnchor.MiddleLeft);
        r.state = Label(row, "State", "", new Vector2(0, -28), new Vector2(1, 0.5f), 34, FontStyle.Bold, idleColor, TextAnchor.MiddleRight);

        // The track is 180 units narrower than the row and its centre sits 90 to the left, which
        // keeps the left edges flush and leaves all 180 units free on the right for the level
        // text.
        var track = Stretch("Track", row, new Vector2(0, 1), new Vector2(1, 1), new Vector2(-90, -96), new Vector2(-180, 40));
        track.pivot = new Vector2(0.5f, 0.5f);
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.color = trackColor;
        trackImage.cornerRadius = 20;
        trackImage.raycastTarget = false;

        var bar = Stretch("Bar", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        r.bar = bar.SceneObject.AddComponent<Image>();
        r.bar.color = color;
        r.bar.cornerRadius = 20;
        r.bar.type = ImageType.Filled;
        r.bar.fillAmount = 0;
        r.bar.raycastTarget = false;

        // Anchored to the bottom edge of the track and moved down 16 units, so the 6-unit playback
        // line runs below the bar.
        var position = Stretch("Position", track.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, -16), new Vector2(0, 6));
        r.position = position.SceneObject.AddComponent<Image>();
        r.position.color = color * new Color(1, 1, 1, 0.45f);
        r.position.type = ImageType.Filled;
        r.position.fillAmount = 0;
        r.position.raycastTarget = false;

        r.level = Label(row, "Level", "", new Vector2(0, -96), new Vector2(1, 0.5f), 32, FontStyle.Normal, inkColor, TextAnchor.MiddleRight);
        r.level.font = "DejaVu Sans Mono";
        // Replaces the 300-unit width that Label gives a right-hand text, so that it fits the
        // space beside the track.
        r.level.RectTransform!.sizeDelta = new Vector2(170, 48);
        return r;
    }

    void Show(Row r)
    {
        var c = r.channel;
        bool sounding = c.Playing && !c.Paused;
        string clip = c.ClipName ?? "–";
        // A reference comparison is enough here: an equal name in another string instance costs
        // one redundant write and nothing else.
        if (!ReferenceEquals(clip, r.shownClip))
        {
            r.shownClip = clip;
            r.clip.Value = clip;
        }
        string state = StateOf(c);
        // StateOf returns literals, so the same state is the same reference. The colour is
        // refreshed together with the text, so it too changes only when the state does.
        if (!ReferenceEquals(state, r.shownState))
        {
            r.shownState = state;
            r.state.Value = state;
            r.state.color = sounding ? r.color : idleColor;
        }
        // Rounds to the tenth that is displayed, so smaller changes don't rewrite the text. With a
        // floor of -60, a volume of -23.46 becomes -23.5 and fills (-23.5 + 60) / 60, about 0.61
        // of the bar. The floor must be negative because it is the divisor. Negative infinity
        // marks a silent channel.
        float db = sounding ? MathF.Round(Math.Max(c.Volume, floorDb) * 10) / 10 : float.NegativeInfinity;
        r.bar.fillAmount = sounding ? Math.Clamp((db - floorDb) / -floorDb, 0, 1) : 0;
        float length = c.Clip?.Length ?? 0;
        r.position.fillAmount = sounding && length > 0 ? Math.Clamp(c.Time / length, 0, 1) : 0;
        // Comes after the fill amounts because the playback position moves on even while the level
        // stays the same.
        if (db.Equals(r.shownDb)) return;
        r.shownDb = db;
        if (sounding) r.level.SetText(r.line.Clear().Append(db, "F1").Append(" dB").Span);
        else r.level.SetText("– dB");
    }

    static string StateOf(SoundManager.Channel c)
    {
        // The order decides which state wins: a paused channel that is still busy reads as held
        // whatever else is true, and a pending request comes before the playing states.
        if (c.Paused && c.Busy) return "held";
        if (c.playRequested) return c.Clip != null && c.Clip.Loading ? "loading" : "waiting";
        if (!c.Playing) return "idle";
        if (c.FadeSpeed < 0) return "fading out";
        // A positive fade speed alone is not enough; the fade counts only until the volume has
        // reached its base.
        if (c.FadeSpeed > 0 && c.FadedVolume < c.BaseVolume) return "fading in";
        return c.Looping ? "looping" : "playing";
    }

    static RectTransform Stretch(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 pivot, float size, FontStyle style, Color color, TextAnchor alignment)
    {
        // The horizontal pivot doubles as the anchor, so 0 hangs the text from the row's left edge
        // and 1 from its right edge. Positions are measured from the row's top.
        var rt = Stretch(name, parent, new Vector2(pivot.X, 1), new Vector2(pivot.X, 1), position, new Vector2(pivot.X == 0 ? 420 : 300, 56));
        rt.pivot = pivot;
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.fontSize = size;
        t.fontStyle = style;
        t.color = color;
        t.alignment = alignment;
        t.wrap = false;
        return t;
    }
}
