/*
 * Draws the picked object's fields as pages of rows and turns clicks on them into session edits.
 * Layout is the single drawing path: it drops the old page, asks Rows for the row builders, and
 * runs only those that fit the current page. A control's click computes a value through
 * InspectedField and calls Apply, which sends it to the session, finds the object again in the
 * rebuilt world, and lays out anew. The object is remembered by its path of child positions,
 * because target refers to a world that the next edit replaces. Faults are kept by field name, so
 * they survive the redraw that shows them.
 */
using System.Text.Json.Nodes;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Editing.Ui;

/// <summary>
/// The picked object's components and their content fields, edited where they are shown: − and + step numbers (and
/// each axis of a vector), a switch flips a toggle, a click cycles an enum or a colour's swatch, "pick…" takes the
/// next picked object for a reference. Every change goes through the session; one it refuses leaves the level as it
/// was and shows its fault under the field. Long lists go by pages.
/// </summary>
public sealed class InspectorPanel
{
    /// <summary>
    /// Canvas units. Row is both the height rows are drawn at and the divisor for rows per page, so
    /// the two stay in step.
    /// </summary>
    const float Pad = 14, Row = 42, LabelWidth = 170;

    readonly EditSession session;
    readonly RectTransform card;
    readonly Text title, pageText;
    readonly Button up, prevPage, nextPage;
    readonly Action edited;
    /// <summary>
    /// Keyed by type, index and field name, not by component, so that a fault can be matched to the
    /// field records that each layout creates afresh.
    /// </summary>
    readonly Dictionary<(string type, int index, string field), string> errors = new();
    /// <summary>
    /// Refilled on every Layout and limited to the page drawn, so a control on another page is not
    /// found until that page is shown.
    /// </summary>
    readonly Dictionary<string, RectTransform> controls = new(StringComparer.Ordinal);
    /// <summary>
    /// Child positions from the world's root down to target. It outlives a rebuild of the world,
    /// which target does not; both are null when nothing is inspected.
    /// </summary>
    List<int>? path;
    SceneObject? target;
    SceneObject? page;
    int pageIndex, pages = 1;
    InspectedField? picking;

    /// <summary>
    /// Creates the parts that stay for the panel's life. Several get a zero position or width here,
    /// because Layout places them from the card's size; it must therefore come last, once all of
    /// them exist.
    /// </summary>
    internal InspectorPanel(EditSession session, RectTransform card, Action edited)
    {
        this.session = session;
        this.card = card;
        this.edited = edited;
        var c = card.Transform;
        EditorLook.Label(c, "Heading", Pad, Pad, 200, 34, "Inspector", EditorLook.Font + 4, MenuLook.Pink, true);
        title = EditorLook.Label(c, "Object", Pad, Pad + 40, 0, 34, "", EditorLook.Font, MenuLook.Ink, true);
        up = EditorLook.Button("Up", c, 0, Pad, 110, 36, "‹ parent", size: EditorLook.Small);
        up.onClick.AddListener(() =>
        {
            // Climbing stops at the world: its direct children lead to the world itself, but the
            // world's own parent is refused.
            if (target?.Transform.Parent is { } p && p != session.World.Transform.Parent) Show(p.SceneObject);
        });
        prevPage = EditorLook.Button("PrevPage", c, 0, 0, 44, 40, "‹");
        pageText = EditorLook.Label(c, "Page", 0, 0, 160, 40, "", EditorLook.Small, MenuLook.Muted, false, TextAnchor.MiddleCenter);
        nextPage = EditorLook.Button("NextPage", c, 0, 0, 44, 40, "›");
        // The index is read at the click, not when the listener is added, and ShowPage clamps it.
        prevPage.onClick.AddListener(() => ShowPage(pageIndex - 1));
        nextPage.onClick.AddListener(() => ShowPage(pageIndex + 1));
        Layout();
    }

    /// <summary>The object inspected, in the session's current edit world.</summary>
    public SceneObject? Target => target;

    /// <summary>A reference field waits for the next pick.</summary>
    public bool Picking => picking != null;

    /// <summary>The fields on the page shown, by "Type.field" ("BoxCollider.size"; "Type[1].field" for a second of a type).</summary>
    public IReadOnlyList<string> FieldsShown { get; private set; } = [];

    /// <summary>
    /// A control on the page by its field and what it does: "RigidBody.mass/+", "BoxCollider.size/x-",
    /// "RigidBody.useGravity/toggle", "Collider.x/cycle", "Joint.body/pick"; and "page+", "page-", "parent".
    /// </summary>
    public RectTransform? Control(string name) => name switch
    {
        "page+" => nextPage.GetComponent<RectTransform>(),
        "page-" => prevPage.GetComponent<RectTransform>(),
        "parent" => up.GetComponent<RectTransform>(),
        _ => controls.TryGetValue(name, out var b) ? b : null,
    };

    /// <summary>The fault shown under a field ("BoxCollider.size"), or none.</summary>
    public string? ErrorOn(string field)
    {
        // Searches the faults of the whole object, so one on a page not currently drawn is found
        // too.
        foreach (var (key, error) in errors)
        {
            if (Key(key.type, key.index, key.field) == field) return error;
        }
        return null;
    }

    /// <summary>The text shown for a field's value (an axis of a vector by "size/x").</summary>
    public string? ValueShown(string field)
    {
        var parts = field.Split('/');
        var f = Fields().FirstOrDefault(x => Key(x) == parts[0]);
        if (f == null) return null;
        // "size/x" gives axis 0 and "size/z" axis 2, while a plain "size" prints the whole value.
        // The text comes from the component now, not from the label last drawn.
        return parts.Length > 1 ? f.Text("xyz".IndexOf(parts[1], StringComparison.Ordinal)) : f.Text();
    }

    public void Show(SceneObject? o)
    {
        // Has to run before target is overwritten. Faults belong to the object they arose on;
        // showing the same object again keeps them.
        if (!ReferenceEquals(o, target)) errors.Clear();
        picking = null;
        target = o;
        path = o != null ? PathOf(o) : null;
        pageIndex = 0;
        Layout();
    }

    /// <summary>A pick for the reference that waits for one; false when none waits.</summary>
    public bool TakePick(SceneObject picked)
    {
        if (picking is not { } field || target == null) return false;
        // Cleared before either outcome, since both end in Layout, which would otherwise still
        // draw the hint asking for a pick.
        picking = null;
        var to = field.ReferenceTarget(picked);
        if (to == null)
        {
            errors[(field.TypeName, field.Index, field.Name)] = picked.Name + " has no " + field.Field.FieldType.Name;
            Layout();
            // An unsuitable object still uses up the pick, so EditorPanels.Inspect does not go on
            // to select it. The maker has to press the button again for another try.
            return true;
        }
        Apply(field, JsonValue.Create(session.ReferenceTo(to)));
        return true;
    }

    /// <summary>After the level changed under the panel (undo, redo, play and stop): the same object in the new edit world.</summary>
    public void Refresh()
    {
        errors.Clear();
        picking = null;
        // Target still points into the old world here, so it is looked up again by path. If a
        // position no longer exists, both are cleared and the panel says nothing is picked. The
        // page index is kept, and Layout clamps it.
        target = path != null ? Resolve(path) : null;
        if (target == null) path = null;
        Layout();
    }

    void ShowPage(int index)
    {
        // pages is at least 1, so the upper bound cannot fall below the lower one, which would
        // make Clamp throw.
        pageIndex = Math.Clamp(index, 0, pages - 1);
        Layout();
    }

    static string Key(InspectedField f) => Key(f.TypeName, f.Index, f.Name);

    /// <summary>
    /// The index appears only from the second component of a type on: "BoxCollider.size", then
    /// "BoxCollider[1].size".
    /// </summary>
    static string Key(string type, int index, string field) => type + (index > 0 ? "[" + index + "]" : "") + "." + field;

    /// <summary>
    /// Reads the components anew on each call, so the records match the current target and not an
    /// earlier world.
    /// </summary>
    List<InspectedField> Fields() => target != null ? InspectedField.Of(target) : [];

    // The object by its places among its parents' children: names may repeat, places do not.
    List<int> PathOf(SceneObject o)
    {
        var list = new List<int>();
        for (var t = o.Transform; t != null && t != session.World.Transform; t = t.Parent)
        {
            if (t.Parent == null) break;
            // Positions are gathered from the object upwards. For the second child of the world's
            // first child this gives 1, 0, which the reversal turns into 0, 1, the order Resolve
            // walks down. The world itself gives an empty list.
            list.Add(t.Parent.Children.ToList().IndexOf(t));
        }
        list.Reverse();
        return list;
    }

    /// <summary>
    /// The inverse of PathOf. An empty path gives the world, and a position beyond the children
    /// present gives null.
    /// </summary>
    SceneObject? Resolve(List<int> places)
    {
        var t = session.World.Transform;
        foreach (int i in places)
        {
            if (i < 0 || i >= t.Children.Count) return null;
            t = t.Children[i];
        }
        return t.SceneObject;
    }

    /// <summary>
    /// The one way a field is written from this panel. On success target has to be resolved before
    /// edited runs, so that listeners reading Target get the object in the new world. On refusal
    /// the target stays and the fault is stored. Both ways end in Layout, which also repaints a
    /// control that the click had already changed.
    /// </summary>
    void Apply(InspectedField field, JsonNode? value)
    {
        var r = session.SetField(field.Component.SceneObject, field.TypeName, field.Index, field.Name, value);
        var key = (field.TypeName, field.Index, field.Name);
        if (r.Ok)
        {
            errors.Remove(key);
            // The edit world was built again: the same object in it.
            target = path != null ? Resolve(path) : null;
            edited();
        }
        else
        {
            errors[key] = Fault(r.Error);
        }
        Layout();
    }

    // The loader's fault without the file and the JSON path: the field it is shown under says where.
    static string Fault(string? error)
    {
        if (error == null) return "refused";
        const string mark = "content error in ";
        if (!error.StartsWith(mark, StringComparison.Ordinal)) return error;
        // For "content error in a.json at $.x[2].mass: too small" this finds " at $", then the
        // first ": " after it, and returns "too small". A message lacking either mark is shown
        // whole.
        int at = error.IndexOf(" at $", StringComparison.Ordinal);
        int colon = at < 0 ? -1 : error.IndexOf(": ", at, StringComparison.Ordinal);
        return colon < 0 ? error : error[(colon + 2)..];
    }

    // The rows of the object's fields: a heading per component, a row per field (two for a vector), a fault under a field that has one.
    List<Action<Transform, float>> Rows(float width)
    {
        // Rows are stored as builders taking a parent and a height. Nothing is created until
        // Layout calls them, so a long list costs scene objects only for the page shown.
        var rows = new List<Action<Transform, float>>();
        var shown = new List<string>();
        string? last = null;
        foreach (var f in Fields())
        {
            string heading = f.TypeName + (f.Index > 0 ? " [" + f.Index + "]" : "");
            // Works because Of lists a component's fields together. A component without content
            // fields gets no heading.
            if (heading != last)
            {
                last = heading;
                rows.Add((p, y) =>
                {
                    var line = EditorLook.At("Heading", p, 0, y + Row - 4, width, 2);
                    MenuLook.Image(line, EditorLook.Line, 0);
                    EditorLook.Label(p, "Component", 0, y, width, Row, heading, EditorLook.Font, MenuLook.Pink, true);
                });
            }
            var field = f;
            string key = Key(f);
            shown.Add(key);
            // The name and the axes are two separate rows for the paging, so a page may end
            // between them.
            if (f.Kind is FieldKind.Vector2 or FieldKind.Vector3)
            {
                rows.Add((p, y) => EditorLook.Label(p, "Name", 8, y, width - 8, Row, f.Name, EditorLook.Font, MenuLook.Ink));
                rows.Add((p, y) => VectorRow(p, y, width, field, key));
            }
            else rows.Add((p, y) => FieldRow(p, y, width, field, key));
            if (errors.TryGetValue((f.TypeName, f.Index, f.Name), out var error))
            {
                // A long fault takes a second line.
                const int perLine = 44;
                // A fault of 100 characters shows its first 44 here, then 43 more and an ellipsis
                // on the second row. Up to 88 fit uncut.
                string first = error.Length > perLine ? error[..perLine] : error;
                rows.Add((p, y) => EditorLook.Label(p, "Error", 8, y, width - 8, Row, "⚠ " + first, EditorLook.Small, EditorLook.Error));
                if (error.Length > perLine)
                    rows.Add((p, y) => EditorLook.Label(p, "Error", 8, y, width - 8, Row, "   " + EditorLook.Fit(error[perLine..], perLine), EditorLook.Small, EditorLook.Error));
            }
        }
        // Taken from all the object's fields, before Layout picks the rows of a page.
        FieldsShown = shown;
        return rows;
    }

    void FieldRow(Transform p, float y, float width, InspectedField f, string key)
    {
        EditorLook.Label(p, "Name", 8, y, LabelWidth - 8, Row, EditorLook.Fit(f.Name, 14), EditorLook.Font, MenuLook.Ink);
        float x = LabelWidth, w = width - LabelWidth;
        switch (f.Kind)
        {
            case FieldKind.Number:
            case FieldKind.Integer:
                // The empty axis name gives controls such as "RigidBody.mass/+".
                Stepper(p, x, y, w, f, key, 0, "");
                break;
            case FieldKind.Toggle:
            {
                var sw = EditorLook.Switch("Switch", p, x, y + 4, 76, Row - 8);
                // Painted before the listener is added, and without notifying, so drawing the
                // switch does not count as an edit.
                EditorLook.Show(sw, (bool)f.Value!);
                // The switch's own new state is ignored. Next negates the stored value, and after
                // a refusal Layout redraws the switch from the unchanged field.
                sw.onValueChanged.AddListener(_ => Apply(f, f.Next()));
                controls[key + "/toggle"] = sw.GetComponent<RectTransform>()!;
                break;
            }
            case FieldKind.Choice:
            {
                var b = EditorLook.Button("Cycle", p, x, y + 3, w, Row - 6, "‹ " + EditorLook.Fit(f.Text(), 16) + " ›", size: EditorLook.Small);
                b.onClick.AddListener(() => Apply(f, f.Next()));
                controls[key + "/cycle"] = b.GetComponent<RectTransform>()!;
                break;
            }
            case FieldKind.Colour:
            {
                var swatch = EditorLook.At("Swatch", p, x, y + 6, Row - 12, Row - 12);
                MenuLook.Image(swatch, (Color)f.Value!, 6);
                var b = EditorLook.Button("Cycle", p, x + Row, y + 3, w - Row, Row - 6, f.Text() + "  ›", size: EditorLook.Small);
                b.onClick.AddListener(() => Apply(f, f.Next()));
                controls[key + "/cycle"] = b.GetComponent<RectTransform>()!;
                break;
            }
            case FieldKind.Reference:
            {
                bool waiting = ReferenceEquals(picking, f);
                EditorLook.Label(p, "Value", x, y, w - 96, Row, EditorLook.Fit(f.Text(), 13), EditorLook.Small, MenuLook.Ink);
                var b = EditorLook.Button("Pick", p, width - 90, y + 3, 90, Row - 6, waiting ? "picking" : "pick…", fill: waiting ? MenuLook.Pink : null,
                    ink: waiting ? Color.White : null, size: EditorLook.Small);
                b.onClick.AddListener(() =>
                {
                    picking = ReferenceEquals(picking, f) ? null : f;
                    Layout();
                });
                controls[key + "/pick"] = b.GetComponent<RectTransform>()!;
                break;
            }
            default:
                EditorLook.Label(p, "Value", x, y, w, Row, EditorLook.Fit(f.Text(), 18), EditorLook.Small, MenuLook.Muted);
                break;
        }
    }

    void VectorRow(Transform p, float y, float width, InspectedField f, string key)
    {
        int axes = f.Kind == FieldKind.Vector2 ? 2 : 3;
        // At an inner width of 442, three axes get about 144.7 each. Six units of that are left as
        // a gap, and the two 34-wide buttons leave about 70.7 for the number.
        float w = (width - 8) / axes;
        for (int a = 0; a < axes; a++) Stepper(p, 8 + a * w, y, w - 6, f, key, a, "xyz"[a].ToString());
    }

    void Stepper(Transform p, float x, float y, float w, InspectedField f, string key, int axis, string name)
    {
        const float b = 34;
        var minus = EditorLook.Button("Minus", p, x, y + 4, b, Row - 8, "−");
        var value = EditorLook.At("Value", p, x + b, y, w - 2 * b, Row);
        var t = MenuLook.Label(value.Transform, (name.Length > 0 ? name + " " : "") + f.Text(f.Kind is FieldKind.Vector2 or FieldKind.Vector3 ? axis : -1), EditorLook.Small, MenuLook.Ink, false);
        t.wrap = false;
        var plus = EditorLook.Button("Plus", p, x + w - b, y + 4, b, Row - 8, "+");
        // The step is computed at the click from the field's value at that moment, not from the
        // text on the label.
        minus.onClick.AddListener(() => Apply(f, f.Stepped(-1, axis)));
        plus.onClick.AddListener(() => Apply(f, f.Stepped(1, axis)));
        // The name is the axis for a vector, giving "BoxCollider.size/x-", and empty for a single
        // number, giving "RigidBody.mass/-".
        controls[key + "/" + name + "-"] = minus.GetComponent<RectTransform>()!;
        controls[key + "/" + name + "+"] = plus.GetComponent<RectTransform>()!;
    }

    /// <summary>Builds the page shown again (after a change, a new object, or a window of another size).</summary>
    public void Layout()
    {
        // Layout often runs inside a click on a button of this very page. Drop hides the page at
        // once and leaves its destruction to the end of the frame.
        if (page != null) EditorLook.Drop(page);
        // These point into the page just dropped, so they go before the new rows register theirs.
        controls.Clear();
        float w = card.Size.X, h = card.Size.Y;
        var titleRect = title.GetComponent<RectTransform>()!;
        titleRect.sizeDelta = new System.Numerics.Vector2(w - 2 * Pad, 34);
        up.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(w - Pad - 110, -Pad);
        // The world is the top of what can be inspected, so it offers no way up.
        up.SceneObject.SetActive(target != null && target != session.World);
        title.Value = target == null ? "nothing picked" : EditorLook.Fit(Describe(target), 34);
        float top = Pad + 84, bottom = h - Pad - 40;
        var rows = target == null ? [] : Rows(w - 2 * Pad);
        // With a card 954 high, top is 98 and bottom 900, so 796 / 42 gives 18 rows. The minimum
        // of 1 keeps a very low window from dividing by zero below.
        int perPage = Math.Max(1, (int)((bottom - 6 - top) / Row));
        // Rounds up: 40 rows at 18 a page make (40 + 17) / 18 = 3 pages. No rows still count as
        // one page.
        pages = Math.Max(1, (rows.Count + perPage - 1) / perPage);
        // Needed after the row count is known: a fault that disappears or a taller window can
        // leave fewer pages than the index expects.
        pageIndex = Math.Clamp(pageIndex, 0, pages - 1);
        var holder = EditorLook.At("Page", card.Transform, Pad, top, w - 2 * Pad, bottom - top);
        page = holder.SceneObject;
        // Heights start again at the top of each page: at 18 rows a page, row 20 is the third on
        // the second page and sits at 84.
        for (int i = pageIndex * perPage; i < Math.Min(rows.Count, (pageIndex + 1) * perPage); i++) rows[i](holder.Transform, (i - pageIndex * perPage) * Row);
        if (target != null && rows.Count == 0) EditorLook.Label(holder.Transform, "None", 8, 0, w, Row, "no content fields", EditorLook.Small, MenuLook.Muted);
        if (picking != null) EditorLook.Label(holder.Transform, "Hint", 8, bottom - top - Row, w, Row, "pick the object for " + picking.Name, EditorLook.Small, MenuLook.Pink);
        float pagerY = h - Pad - 40;
        prevPage.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(Pad, -pagerY);
        pageText.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(w * 0.5f - 80, -pagerY);
        nextPage.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(w - Pad - 44, -pagerY);
        pageText.Value = "page " + (pageIndex + 1) + " of " + pages;
        prevPage.Interactable = pageIndex > 0;
        nextPage.Interactable = pageIndex < pages - 1;
    }

    string Describe(SceneObject o)
    {
        var node = session.NodePathOf(o) is { } p ? session.ObjectAt(p) : null;
        // For a part inside a level object this gives "Door › Hinge". When the object is that
        // level object itself, or belongs to none, its name alone is enough.
        return node == null || node == o ? o.Name : node.Name + " › " + o.Name;
    }
}
