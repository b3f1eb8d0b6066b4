using Pucker;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Editing.Ui;

/// <summary>
/// What can be placed, one family at a time (the characters in their pairs, each theme's pieces, the props, the
/// gimmick prefabs and showroom set-ups): ‹ › go through the families, the pager through a family's entries, and a
/// click on an entry asks the editor to place it.
/// </summary>
public sealed class PalettePanel
{
    const float Pad = 14, Header = 44, Cell = 50, Gap = 8;

    readonly List<(string family, List<PaletteEntry> entries)> families;
    readonly RectTransform card;
    readonly Text familyText, pageText;
    readonly List<SceneObject> shown = new();
    readonly Action<PaletteEntry> place;
    readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    int family, page, perPage = 1;

    internal PalettePanel(RectTransform card, IEnumerable<PaletteEntry> entries, Action<PaletteEntry> place)
    {
        this.card = card;
        this.place = place;
        families = EditPalette.ByFamily(entries).Select(g => (g.Key, g.ToList())).ToList();
        var c = card.Transform;
        EditorLook.Label(c, "Title", Pad, Pad, 300, 34, "Palette", EditorLook.Font + 4, MenuLook.Pink, true);
        float w = Width;
        var prev = EditorLook.Button("PrevFamily", c, Pad, Pad + Header, 44, 40, "‹");
        familyText = EditorLook.Label(c, "Family", Pad + 52, Pad + Header, w - 2 * Pad - 104, 40, "", EditorLook.Font, MenuLook.Ink, true, TextAnchor.MiddleCenter);
        var next = EditorLook.Button("NextFamily", c, w - Pad - 44, Pad + Header, 44, 40, "›");
        prev.onClick.AddListener(() => ShowFamily(family - 1));
        next.onClick.AddListener(() => ShowFamily(family + 1));
        var prevPage = EditorLook.Button("PrevPage", c, 0, 0, 44, 40, "‹");
        pageText = EditorLook.Label(c, "Page", 0, 0, 120, 40, "", EditorLook.Small, MenuLook.Muted, false, TextAnchor.MiddleCenter);
        var nextPage = EditorLook.Button("NextPage", c, 0, 0, 44, 40, "›");
        prevPage.onClick.AddListener(() => ShowPage(page - 1));
        nextPage.onClick.AddListener(() => ShowPage(page + 1));
        buttons["prevFamily"] = prev;
        buttons["nextFamily"] = next;
        buttons["prevPage"] = prevPage;
        buttons["nextPage"] = nextPage;
        ShowFamily(0);
    }

    float Width => card.Size.X;

    /// <summary>The family shown.</summary>
    public string Family => families.Count > 0 ? families[family].family : "";

    public IReadOnlyList<string> Families => families.Select(f => f.family).ToList();

    /// <summary>The entries on the page shown, with their buttons.</summary>
    public IReadOnlyList<(PaletteEntry entry, Button button)> Shown { get; private set; } = [];

    /// <summary>A control by name (prevFamily, nextFamily, prevPage, nextPage).</summary>
    public Button? ButtonNamed(string name) => buttons.TryGetValue(name, out var b) ? b : null;

    public void ShowFamily(int index)
    {
        if (families.Count == 0) return;
        family = ((index % families.Count) + families.Count) % families.Count;
        page = 0;
        Layout();
    }

    public void ShowPage(int index)
    {
        int pages = Pages;
        page = Math.Clamp(index, 0, pages - 1);
        Layout();
    }

    int Pages => families.Count == 0 ? 1 : Math.Max(1, (families[family].entries.Count + perPage - 1) / perPage);

    /// <summary>Lays the family's page out in two columns, as many rows as the card holds (the window may have changed).</summary>
    public void Layout()
    {
        foreach (var o in shown) EditorLook.Drop(o);
        shown.Clear();
        var c = card.Transform;
        float w = Width, h = card.Size.Y;
        float top = Pad + Header + 52;
        float pagerY = h - Pad - 40;
        int rows = Math.Max(1, (int)((pagerY - Gap - top + Gap) / (Cell + Gap)));
        perPage = rows * 2;
        page = Math.Clamp(page, 0, Pages - 1);
        familyText.Value = EditorLook.Fit(Family, 22);
        var list = families.Count == 0 ? [] : families[family].entries;
        var on = new List<(PaletteEntry, Button)>();
        float cw = (w - 2 * Pad - Gap) / 2;
        for (int i = page * perPage; i < Math.Min(list.Count, (page + 1) * perPage); i++)
        {
            int k = i - page * perPage;
            var entry = list[i];
            // Characters come in pairs and sit in pairs: the partner beside.
            var b = EditorLook.Button("Entry" + i, c, Pad + (k % 2) * (cw + Gap), top + (k / 2) * (Cell + Gap), cw, Cell, EditorLook.Fit(entry.Name, 15),
                entry.Placed ? Color.White : MenuLook.Track);
            b.onClick.AddListener(() => place(entry));
            shown.Add(b.SceneObject);
            on.Add((entry, b));
        }
        Shown = on;
        Place(buttons["prevPage"], Pad, pagerY);
        Place(pageText.GetComponent<RectTransform>()!, w * 0.5f - 60, pagerY);
        Place(buttons["nextPage"], w - Pad - 44, pagerY);
        pageText.Value = "page " + (page + 1) + " of " + Pages;
        buttons["prevPage"].Interactable = page > 0;
        buttons["nextPage"].Interactable = page < Pages - 1;
    }

    static void Place(Component c, float x, float y) => c.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(x, -y);
}
