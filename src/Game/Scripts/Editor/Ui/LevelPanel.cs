using System.Globalization;
using System.Text.Json.Nodes;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.UI;
using Pucker.LevelProbe;

namespace Pucker.Editing.Ui;

/// <summary>
/// What belongs to the level as a whole: its kiss pairs (set by picking two characters), the record switch (on: what
/// the maker does while the level plays is recorded; off: it is saved as the level's solution and replayed at once to
/// confirm that it clears), and the probe of the obvious moves with its short list.
/// </summary>
public sealed class LevelPanel
{
    const float Pad = 14, Line = 38;
    const int PairsShown = 2;

    /// <summary>How long the replay of a recording may take to clear (the solution tests give a solution as long).</summary>
    public const float ConfirmSeconds = (float)LevelRun.SolutionSeconds;

    readonly EditSession session;
    readonly RectTransform card;
    readonly EditorPanels owner;
    readonly Text pairStatus, recordStatus, probeStatus, probeVerdict;
    readonly Toggle recordSwitch;
    readonly Button probeButton, newPair;
    readonly Dictionary<string, RectTransform> controls = new(StringComparer.Ordinal);
    SceneObject? pairRows, probeRows;
    int? pairPicking;
    SceneObject? firstPick;
    SolutionRecorder? recorder;
    Level? confirmFrom, confirming;
    bool awaitingReplay;
    float confirmTime;
    bool probeShownDone;

    /// <summary>The moves the probe plays (all obvious ones, and the saved solution when there is one, unless set).</summary>
    public string[]? ProbeMoves { get; set; }

    /// <summary>Seconds a move has to clear the level in the probe.</summary>
    public double ProbeSeconds { get; set; } = 12;

    internal LevelPanel(EditSession session, RectTransform card, EditorPanels owner)
    {
        this.session = session;
        this.card = card;
        this.owner = owner;
        var c = card.Transform;
        float w = card.Size.X;
        EditorLook.Label(c, "Heading", Pad, Pad, 200, 34, "Level", EditorLook.Font + 4, MenuLook.Pink, true);
        EditorLook.Label(c, "Pairs", Pad, 52, 200, Line, "Kiss pairs", EditorLook.Font, MenuLook.Ink, true);
        newPair = EditorLook.Button("NewPair", c, w - Pad - 130, 52, 130, Line - 4, "new pair", size: EditorLook.Small);
        newPair.onClick.AddListener(() => StartPair(Pairs().Count));
        controls["newPair"] = newPair.GetComponent<RectTransform>()!;
        pairStatus = EditorLook.Label(c, "PairStatus", Pad, 52 + Line * (PairsShown + 1), w - 2 * Pad, 30, "", EditorLook.Small, MenuLook.Muted);

        float y = 52 + Line * (PairsShown + 1) + 34;
        EditorLook.Label(c, "Record", Pad, y, 110, Line, "Record", EditorLook.Font, MenuLook.Ink, true);
        recordSwitch = EditorLook.Switch("RecordSwitch", c, Pad + 110, y + 3, 72, Line - 6);
        EditorLook.Show(recordSwitch, false);
        recordSwitch.onValueChanged.AddListener(Record);
        controls["record"] = recordSwitch.GetComponent<RectTransform>()!;
        recordStatus = EditorLook.Label(c, "RecordStatus", Pad + 196, y, w - 2 * Pad - 196, Line, "off", EditorLook.Small, MenuLook.Muted);

        y += Line + 8;
        probeButton = EditorLook.Button("Probe", c, Pad, y, 110, Line, "probe", out _, MenuLook.Pink, Color.White);
        probeButton.onClick.AddListener(StartProbe);
        controls["probe"] = probeButton.GetComponent<RectTransform>()!;
        probeStatus = EditorLook.Label(c, "ProbeStatus", Pad + 122, y, w - 2 * Pad - 122, Line, "", EditorLook.Small, MenuLook.Muted);
        probeVerdict = EditorLook.Label(c, "ProbeVerdict", Pad, y + Line + 2, w - 2 * Pad, 30, "which obvious moves clear it?", EditorLook.Small, MenuLook.Muted);
        RefreshPairs();
    }

    /// <summary>A control by name: "newPair", "pair0" (set pair 0 anew), "record", "probe".</summary>
    public RectTransform? Control(string name) => controls.TryGetValue(name, out var rt) ? rt : null;

    /// <summary>A pair waits for its characters to be picked.</summary>
    public bool Picking => pairPicking != null;

    public bool Recording => recorder?.Recording == true;

    public string PairStatus => pairStatus.Value;

    public string RecordStatus => recordStatus.Value;

    /// <summary>What the probe came to: whether an obvious move clears the level.</summary>
    public string ProbeStatus => probeVerdict.Value;

    /// <summary>The probe running or last run.</summary>
    public ProbeJob? Probe { get; private set; }

    /// <summary>The probe's list as shown: each move and whether it cleared ("yes", "no", "n/a" when its control is locked).</summary>
    public IReadOnlyList<(string move, string cleared)> ProbeRows { get; private set; } = [];

    /// <summary>The replay of the last recording cleared its level (null while it plays or before any).</summary>
    public bool? RecordingCleared { get; private set; }

    /// <summary>The file the recording is saved to: NAME.solution.json beside the level.</summary>
    public string SolutionFile => session.FilePath[..^".json".Length] + ".solution.json";

    // ----- kiss pairs -----

    List<(string a, string b)> Pairs()
    {
        var list = new List<(string, string)>();
        if (session.Root["components"] is not JsonArray comps) return list;
        foreach (var c in comps.OfType<JsonObject>())
        {
            if (c["type"]?.GetValue<string>() is not ("Level" or "Pucker.Level") || c["targets"] is not JsonArray targets) continue;
            foreach (var t in targets.OfType<JsonObject>()) list.Add((Who(t["collider0"]), Who(t["collider1"])));
        }
        return list;
    }

    // "@D01/Boy/Pelvis/.../Lips#SphereCollider" is the boy's.
    static string Who(JsonNode? reference)
    {
        string s = reference is JsonValue v && v.TryGetValue<string>(out var r) ? r : "?";
        var parts = s.TrimStart('@').Split('#')[0].Split('/');
        return parts.Length > 1 ? parts[1] : parts[0];
    }

    public void RefreshPairs()
    {
        if (pairRows != null) EditorLook.Drop(pairRows);
        foreach (var k in controls.Keys.Where(k => k.StartsWith("pair", StringComparison.Ordinal)).ToList()) controls.Remove(k);
        float w = card.Size.X;
        var holder = EditorLook.At("PairRows", card.Transform, Pad, 52 + Line, w - 2 * Pad, Line * PairsShown);
        pairRows = holder.SceneObject;
        var pairs = Pairs();
        for (int i = 0; i < Math.Min(pairs.Count, PairsShown); i++)
        {
            int index = i;
            bool picking = pairPicking == i;
            EditorLook.Label(holder.Transform, "Pair", 8, i * Line, w - 120, Line, (i + 1) + ".  " + EditorLook.Fit(pairs[i].a, 10) + "  ♥  " + EditorLook.Fit(pairs[i].b, 10),
                EditorLook.Font, MenuLook.Ink);
            var set = EditorLook.Button("Set", holder.Transform, w - 2 * Pad - 90, i * Line + 3, 90, Line - 6, picking ? "picking" : "set", out _,
                picking ? MenuLook.Pink : null, picking ? Color.White : null, EditorLook.Small);
            set.onClick.AddListener(() => StartPair(index));
            controls["pair" + i] = set.GetComponent<RectTransform>()!;
        }
        if (pairs.Count == 0) EditorLook.Label(holder.Transform, "None", 8, 0, w, Line, "none yet: a level needs one", EditorLook.Small, MenuLook.Muted);
        if (pairs.Count > PairsShown) EditorLook.Label(holder.Transform, "More", w - 2 * Pad - 200, (PairsShown - 1) * Line, 100, Line, "+" + (pairs.Count - PairsShown) + " more", EditorLook.Small, MenuLook.Muted);
    }

    void StartPair(int index)
    {
        pairPicking = pairPicking == index ? null : index;
        firstPick = null;
        pairStatus.color = MenuLook.Pink;
        pairStatus.Value = pairPicking != null ? "pick the first character" : "";
        RefreshPairs();
    }

    /// <summary>A pick for the pair that waits for its characters; false when none waits.</summary>
    public bool TakePick(SceneObject picked)
    {
        if (pairPicking is not int index) return false;
        if (firstPick == null)
        {
            firstPick = picked;
            pairStatus.Value = "pick the second character";
            return true;
        }
        var r = session.SetTargetPair(index, firstPick, picked);
        pairPicking = null;
        firstPick = null;
        if (r.Ok)
        {
            pairStatus.color = EditorLook.Good;
            pairStatus.Value = "pair " + (index + 1) + " set";
            owner.NotifyEdited();
        }
        else
        {
            // The fault is the pair's, on its line; the level is as it was.
            pairStatus.color = EditorLook.Error;
            pairStatus.Value = "⚠ " + EditorLook.Fit(r.Error ?? "refused", 40);
        }
        RefreshPairs();
        return true;
    }

    public void CancelPick()
    {
        if (pairPicking == null) return;
        pairStatus.Value = "";
        pairPicking = null;
        firstPick = null;
        RefreshPairs();
    }

    // ----- recording -----

    void Record(bool on)
    {
        var main = SceneObject.FindObjectOfType<Main>();
        if (on)
        {
            if (main == null)
            {
                EditorLook.Show(recordSwitch, false);
                Status(recordStatus, "⚠ no game to record in", EditorLook.Error);
                return;
            }
            recorder = main.SceneObject.GetComponent<SolutionRecorder>() ?? main.SceneObject.AddComponent<SolutionRecorder>();
            recorder.main = main;
            recorder.ignore = owner.Covers;
            recorder.Begin();
            RecordingCleared = null;
            confirming = confirmFrom = null;
            awaitingReplay = false;
            // A recording starts with the level: one already playing starts again.
            if (session.Playing && main.Level is { End: false }) main.Sequence.MoveRequest ??= 0;
            EditorLook.Show(recordSwitch, true);
            Status(recordStatus, session.Playing ? "recording: play the level" : "records when the level plays", MenuLook.Pink);
            owner.NotifyRecord(true);
            return;
        }
        EditorLook.Show(recordSwitch, false);
        if (recorder == null || main == null) return;
        recorder.End();
        owner.NotifyRecord(false);
        if (recorder.Actions.Count == 0)
        {
            Status(recordStatus, "nothing recorded", MenuLook.Muted);
            return;
        }
        var recorded = recorder.ToJson();
        var solution = new JsonObject();
        // A tutorial stays one: the flag is the level maker's, not the recording's.
        if (File.Exists(SolutionFile) && TutorialFlag(SolutionFile)) solution["tutorial"] = true;
        solution["actions"] = recorded["actions"]!.DeepClone();
        File.WriteAllText(SolutionFile, EditJson.FileText(solution));
        Resources.Forget(session.ResourcePath + ".solution");
        if (!session.Playing && session.Play(main) is { Ok: false } play)
        {
            Status(recordStatus, "⚠ saved; cannot play it: " + play.Error, EditorLook.Error);
            return;
        }
        confirmFrom = main.Level;
        var r = session.Replay(Solution.Parse(EditJson.Compact(solution)));
        if (!r.Ok)
        {
            Status(recordStatus, "⚠ saved; " + r.Error, EditorLook.Error);
            return;
        }
        awaitingReplay = true;
        confirmTime = 0;
        Status(recordStatus, "saved; replaying it…", MenuLook.Pink);
    }

    static bool TutorialFlag(string file)
    {
        try
        {
            return EditJson.Parse(File.ReadAllText(file))["tutorial"] is JsonValue v && v.TryGetValue<bool>(out bool t) && t;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    static void Status(Text t, string text, Color color)
    {
        t.Value = text;
        t.color = color;
    }

    // ----- the probe -----

    void StartProbe()
    {
        if (Probe is { Done: false }) return;
        owner.NotifyProbe();
        Probe = ProbeJob.Start(session, ProbeMoves, ProbeSeconds);
        probeShownDone = false;
        ProbeRows = [];
        probeButton.Interactable = false;
        Status(probeStatus, "probing…", MenuLook.Pink);
        Status(probeVerdict, "each move in a game of its own, beside this one", MenuLook.Muted);
        ShowProbe();
    }

    void ShowProbe()
    {
        if (probeRows != null) EditorLook.Drop(probeRows);
        var job = Probe;
        if (job == null) return;
        float w = card.Size.X, top = 52 + Line * (PairsShown + 1) + 34 + 2 * Line + 8 + 34;
        var holder = EditorLook.At("ProbeRows", card.Transform, Pad, top, w - 2 * Pad, card.Size.Y - top - Pad);
        probeRows = holder.SceneObject;
        var rows = new List<(string, string)>();
        float cw = (w - 2 * Pad) / 2;
        for (int i = 0; i < job.Results.Count; i++)
        {
            var m = job.Results[i];
            string cleared = m.State switch
            {
                MoveState.Locked => "n/a",
                MoveState.Skipped => "skipped",
                _ => m.Cleared ? "yes" : "no",
            };
            rows.Add((m.Move, cleared));
            float x = (i % 2) * cw, y = (i / 2) * 28;
            EditorLook.Label(holder.Transform, "Move", x + 4, y, cw * 0.52f, 28, m.Move, EditorLook.Small, MenuLook.Ink);
            // An obvious move that clears is the level's weakness; the solution clearing is as it should be.
            var color = cleared == "yes" ? (m.Move == Moves.Solution ? EditorLook.Good : EditorLook.Error) : MenuLook.Muted;
            string text = cleared == "yes" ? "yes " + m.Seconds!.Value.ToString("0.0", CultureInfo.InvariantCulture) + "s" : cleared;
            EditorLook.Label(holder.Transform, "Cleared", x + cw * 0.52f, y, cw * 0.48f - 8, 28, text, EditorLook.Small, color, cleared == "yes");
        }
        ProbeRows = rows;
    }

    /// <summary>Once a frame: the probe's results as they arrive, and the replay of a recording as it plays.</summary>
    internal void Update()
    {
        if (Probe is { } job)
        {
            if (job.Collect()) ShowProbe();
            if (job.Done && !probeShownDone)
            {
                probeShownDone = true;
                job.Collect();
                ShowProbe();
                probeButton.Interactable = true;
                var result = job.Result!;
                bool obvious = result.ClearedByObviousMove;
                Status(probeStatus, result.Moves.Length + " moves played", MenuLook.Muted);
                if (result.Errors.Count > 0) Status(probeVerdict, "⚠ " + EditorLook.Fit(result.Errors[0], 40), EditorLook.Error);
                else if (obvious) Status(probeVerdict, result.Tutorial ? "cleared by an obvious move (a tutorial)" : "an obvious move clears it", result.Tutorial ? EditorLook.Good : EditorLook.Error);
                else Status(probeVerdict, "no obvious move clears it", EditorLook.Good);
            }
        }
        if (awaitingReplay) Confirm();
    }

    void Confirm()
    {
        var main = SceneObject.FindObjectOfType<Main>();
        if (main == null || !session.Playing)
        {
            awaitingReplay = false;
            Status(recordStatus, "saved; the replay stopped", MenuLook.Muted);
            return;
        }
        if (confirming == null)
        {
            // The replay plays the level from its start: a level of its own.
            if (main.Level != null && main.Level != confirmFrom) confirming = main.Level;
            return;
        }
        if (confirming.Cleared)
        {
            awaitingReplay = false;
            RecordingCleared = true;
            Status(recordStatus, "✓ saved; the replay clears it", EditorLook.Good);
            return;
        }
        confirmTime += Time.DeltaTime;
        if (confirmTime > ConfirmSeconds || main.Level != confirming)
        {
            awaitingReplay = false;
            RecordingCleared = false;
            Status(recordStatus, "⚠ saved; the replay does not clear it", EditorLook.Error);
        }
    }

    /// <summary>No further probe move starts (the panels are going).</summary>
    internal void Close() => Probe?.Cancel();
}
