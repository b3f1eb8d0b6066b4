using System.Globalization;
using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// The levels of the current catalogue on a grid over the stopped game: the ones cleared can be played again, the one
/// due next is marked, the ones beyond it show a lock and take no choice. A choice is a level move of the routine, so
/// progress, reports and adverts follow its rules (an earlier level is a past level). Pages when the grid would not fit.
/// </summary>
public sealed class LevelSelect : Behaviour
{
    public enum CellState
    {
        Cleared = 0,
        Next = 1,
        Locked = 2,
    }

    /// <summary>One cell: the level index it moves to (as the level label counts it, less one) and how it shows.</summary>
    public readonly record struct Cell(int Index, CellState State);

    public const int columns = 5;
    public const float cellSize = 164;
    public const float cellGap = 24;

    // Canvas units: the panel's inset from the screen's top and bottom together, and the title's room at its top.
    const float panelInset = 120;
    const float titleRoom = 200;

    // The game's look: the label pills' white (opaque here, over a rim or the panel) and ink, the banner's pink.
    static readonly Color Ink = Hex("#4A4560");
    static readonly Color Pink = Hex("#FF5C8A");
    static readonly Color Pill = Color.White;
    static readonly Color Muted = Hex("#8A7F9E");
    static readonly Color ShadowTint = Hex("#2A214033");
    static readonly Color Veil = Hex("#2A2140B8");
    static readonly Color LockedFace = Hex("#E6DEEC");
    static readonly Color LockedInk = Hex("#A398B5");

    static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;

    Main? main;
    Action? onClosed;
    Cell[] cells = [];
    int page;
    int perPage = 1;
    bool closed;
    Vector2 laidOutFor;

    RectTransform? grid;
    Text? pageLabel;
    SceneObject? prevPage;
    SceneObject? nextPage;
    readonly List<RectTransform> cellRects = new();
    Sprite? lockSprite;
    Sprite? heartSprite;

    public IReadOnlyList<Cell> Cells => cells;

    public int Page => page;

    public int PageCount => Math.Max(1, (cells.Length + perPage - 1) / perPage);

    public int CellsPerPage => perPage;

    public bool IsOpen => !closed;

    /// <summary>
    /// The cells for a catalogue of count levels with the furthest level reached at progress: the last count indices
    /// up to it, so each level of the catalogue shows once, under the number the level label gives it.
    /// </summary>
    public static Cell[] CellsFor(int count, int progress)
    {
        if (count <= 0) return [];
        progress = Math.Max(0, progress);
        int first = Math.Max(0, progress - count + 1);
        var result = new Cell[count];
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            result[k] = new Cell(i, i < progress ? CellState.Cleared : i == progress ? CellState.Next : CellState.Locked);
        }
        return result;
    }

    /// <summary>Opens the level select over the game (or brings back the one open); onClosed is told when it goes.</summary>
    public static LevelSelect Show(Main main, Action? onClosed = null)
    {
        var open = SceneObject.FindObjectOfType<LevelSelect>();
        if (open != null && open.IsOpen) return open;
        var root = UiFactory.CreateCanvas("LevelSelect", 80);
        // Scaled with the width, as the game's own widgets are, so a tall window gets more rows rather than smaller cells.
        root.GetComponent<Canvas>()!.matchWidthOrHeight = 0;
        var select = root.AddComponent<LevelSelect>();
        select.Open(main, onClosed);
        return select;
    }

    void Open(Main owner, Action? closedCallback)
    {
        main = owner;
        onClosed = closedCallback;
        cells = CellsFor(owner.LevelTable?.Count ?? 0, owner.SaveData.levelIndex);
        lockSprite = Resources.Load<Sprite>("Sprites/Game/Lock");
        heartSprite = Resources.Load<Sprite>("Sprites/Game/Heart");
        owner.HoldPause(this, true);
        Build();
        Log.Info("level select opened: " + cells.Length.ToString(CultureInfo.InvariantCulture) + " levels, next "
            + (owner.SaveData.levelIndex + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Closes the screen; the level runs on from where it stood.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        main?.HoldPause(this, false);
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        onClosed?.Invoke();
    }

    /// <summary>Plays the level of cell k (through the routine's move); a locked cell is not a choice.</summary>
    public bool Choose(int k)
    {
        if (closed || main == null || (uint)k >= (uint)cells.Length || cells[k].State == CellState.Locked) return false;
        int index = cells[k].Index;
        Log.Info("level select: level " + (index + 1).ToString(CultureInfo.InvariantCulture));
        main.Sequence.MoveTarget = index;
        Close();
        return true;
    }

    /// <summary>The rectangle of cell k while its page shows, else none.</summary>
    public RectTransform? CellRect(int k)
    {
        int at = k - page * perPage;
        return at >= 0 && at < cellRects.Count ? cellRects[at] : null;
    }

    public void ShowPage(int p)
    {
        page = Math.Clamp(p, 0, PageCount - 1);
        FillPage();
    }

    protected override void Update()
    {
        // A resized window lays the grid out again for its new height.
        if (!closed && laidOutFor != new Vector2(Screen.Width, Screen.Height)) Build();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (closed) return;
        closed = true;
        main?.HoldPause(this, false);
    }

    // ----- building -----

    float CanvasHeight
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            return canvas != null ? canvas.Size.Y : 1920;
        }
    }

    void Build()
    {
        laidOutFor = new Vector2(Screen.Width, Screen.Height);
        foreach (var child in new List<Transform>(Transform.Children))
        {
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
        cellRects.Clear();

        var veil = Stretch("Veil", Transform);
        Paint(veil, Veil, 0);

        float height = CanvasHeight;
        var panel = Stretch("Panel", Transform);
        panel.sizeDelta = new Vector2(-64, -panelInset);
        Paint(panel, Hex("#FFF4F8"), 64);

        var title = UiFactory.CreateRect("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(800, 110));
        title.pivot = new Vector2(0.5f, 1f);
        Label(title, main?.Texts["levels"] ?? "Levels", 76, Pink);

        // Rows that fit between the title and the controls below, no more than the catalogue needs; the page
        // arrows take room only when one page cannot hold the catalogue.
        const float bottomAlone = 270, bottomPaged = 400;
        int rowsNeeded = Math.Max(1, (cells.Length + columns - 1) / columns);
        int rows = Math.Min(RowsFit(height, bottomAlone), rowsNeeded);
        float bottom = bottomAlone;
        if (rows < rowsNeeded)
        {
            rows = Math.Min(RowsFit(height, bottomPaged), rowsNeeded);
            bottom = bottomPaged;
        }
        perPage = rows * columns;
        int nextCell = Array.FindIndex(cells, c => c.State == CellState.Next);
        page = Math.Clamp(nextCell >= 0 ? nextCell / perPage : 0, 0, PageCount - 1);

        float gridWidth = columns * cellSize + (columns - 1) * cellGap;
        float gridHeight = rows * cellSize + (rows - 1) * cellGap;
        // Centred in the room between the title and the controls.
        float roomCentre = (bottom - titleRoom) * 0.5f;
        grid = UiFactory.CreateRect("Grid", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, roomCentre), new Vector2(gridWidth, gridHeight));

        var pager = UiFactory.CreateRect("Pager", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 290), new Vector2(700, 120));
        prevPage = RoundButton("PrevPage", pager.Transform, new Vector2(-260, 0), "Sprites/Game/Prev", () => ShowPage(page - 1));
        nextPage = RoundButton("NextPage", pager.Transform, new Vector2(260, 0), "Sprites/Game/Next", () => ShowPage(page + 1));
        var labelRect = UiFactory.CreateRect("Page", pager.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 100));
        pageLabel = Label(labelRect, "", 52, Muted);
        pager.SceneObject.SetActive(PageCount > 1);

        var back = UiFactory.CreateRect("Back", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(380, 124));
        Shadow(back, 62);
        var backView = Stretch("View", back.Transform);
        Paint(backView, Pill, 62);
        Label(Stretch("Text", backView.Transform), main?.Texts["back"] ?? "Back", 60, Ink);
        var backButton = back.SceneObject.AddComponent<Button>();
        backButton.targetGraphic = backView.GetComponent<Image>();
        backButton.pressedColor = new Color(0.85f, 0.85f, 0.9f, 1f);
        backButton.onClick.AddListener(Close);

        FillPage();
    }

    static int RowsFit(float height, float bottom) =>
        Math.Max(1, (int)((height - panelInset - titleRoom - bottom + cellGap) / (cellSize + cellGap)));

    void FillPage()
    {
        if (grid == null) return;
        foreach (var r in cellRects)
        {
            r.SceneObject.SetActive(false);
            SceneObject.Destroy(r.SceneObject);
        }
        cellRects.Clear();
        int current = main?.CurrentLevelIndex ?? -1;
        int count = Math.Min(perPage, cells.Length - page * perPage);
        for (int j = 0; j < count; j++)
        {
            int k = page * perPage + j;
            int row = j / columns, col = j % columns;
            var at = new Vector2(col * (cellSize + cellGap), -row * (cellSize + cellGap));
            var rect = UiFactory.CreateRect("Level" + (cells[k].Index + 1).ToString(CultureInfo.InvariantCulture), grid.Transform, new Vector2(0f, 1f), at, new Vector2(cellSize, cellSize));
            rect.pivot = new Vector2(0f, 1f);
            MakeCell(rect, k, cells[k], cells[k].Index == current);
            cellRects.Add(rect);
        }
        if (pageLabel != null) pageLabel.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        prevPage?.SetActive(page > 0);
        nextPage?.SetActive(page < PageCount - 1);
    }

    void MakeCell(RectTransform rect, int k, Cell cell, bool playing)
    {
        const float radius = 44;
        bool locked = cell.State == CellState.Locked;
        if (!locked) Shadow(rect, radius);
        if (playing)
        {
            // The level being played wears a rim, so the player sees where they stand.
            var rim = Stretch("Rim", rect.Transform);
            rim.sizeDelta = new Vector2(16, 16);
            Paint(rim, Ink, radius + 8);
        }
        var view = Stretch("View", rect.Transform);
        Paint(view, cell.State switch { CellState.Next => Pink, CellState.Cleared => Pill, _ => LockedFace }, radius);
        string number = (cell.Index + 1).ToString(CultureInfo.InvariantCulture);
        var numberRect = Stretch("Number", view.Transform);
        if (locked)
        {
            numberRect.anchorMin = new Vector2(0, 0.45f);
            Label(numberRect, number, 50, LockedInk);
            var icon = UiFactory.CreateRect("Lock", view.Transform, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(60, 60));
            Picture(icon, lockSprite, LockedInk);
            return;
        }
        numberRect.anchorMin = new Vector2(0, 0.25f);
        var text = Label(numberRect, number, 66, cell.State == CellState.Next ? Color.White : Ink);
        if (cell.State == CellState.Next)
        {
            text.outlineWidth = 5;
            text.outlineColor = Hex("#6E124180");
            var next = UiFactory.CreateRect("Next", view.Transform, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(cellSize, 40));
            Label(next, main?.Texts["nextLevel"] ?? "next", 32, Color.White);
        }
        else
        {
            var heart = UiFactory.CreateRect("Heart", view.Transform, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(38, 38));
            Picture(heart, heartSprite, Color.White);
        }
        var button = rect.SceneObject.AddComponent<Button>();
        button.targetGraphic = view.GetComponent<Image>();
        button.pressedColor = new Color(0.85f, 0.85f, 0.9f, 1f);
        button.onClick.AddListener(() => Choose(k));
    }

    SceneObject RoundButton(string name, Transform parent, Vector2 at, string sprite, Action click)
    {
        var rect = UiFactory.CreateRect(name, parent, new Vector2(0.5f, 0.5f), at, new Vector2(120, 120));
        Shadow(rect, 60);
        var view = Stretch("View", rect.Transform);
        Paint(view, Pill, 60);
        var icon = Stretch("Icon", view.Transform);
        icon.sizeDelta = new Vector2(-44, -44);
        Picture(icon, Resources.Load<Sprite>(sprite), Pink);
        var button = rect.SceneObject.AddComponent<Button>();
        button.targetGraphic = view.GetComponent<Image>();
        button.pressedColor = new Color(0.85f, 0.85f, 0.9f, 1f);
        button.onClick.AddListener(click);
        return rect.SceneObject;
    }

    static RectTransform Stretch(string name, Transform parent)
    {
        var rect = UiFactory.CreateRect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        return rect;
    }

    static void Paint(RectTransform rect, Color color, float radius)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
    }

    static void Shadow(RectTransform owner, float radius)
    {
        var shadow = Stretch("Shadow", owner.Transform);
        shadow.anchoredPosition = new Vector2(0, -8);
        var image = shadow.SceneObject.AddComponent<Image>();
        image.color = ShadowTint;
        image.cornerRadius = radius;
        image.raycastTarget = false;
    }

    static void Picture(RectTransform rect, Sprite? sprite, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.preserveAspect = true;
        image.raycastTarget = false;
    }

    static Text Label(RectTransform rect, string value, float size, Color color)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.fontSize = size;
        text.color = color;
        text.fontStyle = FontStyle.Bold;
        text.wrap = false;
        return text;
    }
}
