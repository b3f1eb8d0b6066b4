using System.Numerics;
using Pucker;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker.Editing.Ui;

/// <summary>
/// The editor's panels over the level: the palette (top left), the level's pairs, record switch and probe (bottom
/// left), and the inspector (right). They leave a band at the top for the editor's toolbar. The editor's window mode
/// builds them with <see cref="Build"/>, hands them each pick, and hears from them when something is to be placed,
/// when recording starts or stops, and when a probe starts.
/// </summary>
public sealed class EditorPanels : Behaviour
{
    /// <summary>Canvas units kept free at the top (the toolbar's), and between the panels and the edges.</summary>
    public const float TopBand = 110, Margin = 16;

    public const float PaletteWidth = 380, LevelHeight = 460, InspectorWidth = 470;

    EditSession session = null!;
    Vector2 laidOutFor;

    /// <summary>An entry to place: the editor places it where the maker clicks next, or at the middle of the view.</summary>
    public event Action<PaletteEntry>? PlaceRequested;

    /// <summary>The record switch went on (true) or off (false; the recording is then saved and replayed).</summary>
    public event Action<bool>? RecordChanged;

    /// <summary>The probe button was pressed; the probe runs on a thread of its own and the panel shows its list.</summary>
    public event Action? ProbeRequested;

    /// <summary>The panels changed the level (a field, a kiss pair): the edit world was built again.</summary>
    public event Action? Edited;

    public EditSession Session => session;

    public PalettePanel Palette { get; private set; } = null!;

    public InspectorPanel Inspector { get; private set; } = null!;

    public LevelPanel LevelTools { get; private set; } = null!;

    RectTransform paletteCard = null!, inspectorCard = null!, levelCard = null!;

    /// <summary>
    /// Builds the panels under canvasParent: a canvas or an object in one (the panels then fill it), or any object
    /// (they then get a canvas of their own, over the game's, scaled with the window's height).
    /// </summary>
    public static EditorPanels Build(EditSession session, SceneObject canvasParent)
    {
        SceneObject root;
        if (canvasParent.GetComponentInParent<Canvas>(true) != null)
        {
            root = MenuLook.Fill("EditorPanels", canvasParent.Transform).SceneObject;
        }
        else
        {
            root = new SceneObject("EditorPanels");
            root.Transform.SetParent(canvasParent.Transform, false);
            var canvas = root.AddComponent<Canvas>();
            // Over the game's own canvases and the kit's (its ads go up to 200).
            canvas.sortingOrder = 500;
            canvas.referenceResolution = new Vector2(1920, 1080);
            canvas.matchWidthOrHeight = 1;
        }
        var panels = root.AddComponent<EditorPanels>();
        panels.session = session;
        panels.paletteCard = EditorLook.Card("Palette", root.Transform);
        Stretch(panels.paletteCard, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1), new Vector2(Margin, -TopBand), new Vector2(PaletteWidth, -(TopBand + 2 * Margin + LevelHeight + Margin)));
        panels.levelCard = EditorLook.Card("LevelTools", root.Transform);
        Stretch(panels.levelCard, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(Margin, Margin), new Vector2(PaletteWidth, LevelHeight));
        panels.inspectorCard = EditorLook.Card("Inspector", root.Transform);
        Stretch(panels.inspectorCard, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Margin, -TopBand), new Vector2(InspectorWidth, -(TopBand + Margin)));
        panels.Palette = new PalettePanel(panels.paletteCard, EditPalette.Gather(), e => panels.PlaceRequested?.Invoke(e));
        panels.Inspector = new InspectorPanel(session, panels.inspectorCard, panels.NotifyEdited);
        panels.LevelTools = new LevelPanel(session, panels.levelCard, panels);
        panels.laidOutFor = panels.CanvasSize();
        return panels;
    }

    static void Stretch(RectTransform rt, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    /// <summary>
    /// The maker picked something (or nothing): a kiss pair or a reference field waiting for a pick takes it;
    /// otherwise the inspector shows the picked object.
    /// </summary>
    public void Inspect(EditPick? pick)
    {
        if (pick != null && LevelTools.TakePick(pick.Hit)) return;
        if (pick != null && Inspector.TakePick(pick.Hit)) return;
        LevelTools.CancelPick();
        Inspector.Show(pick?.Hit);
    }

    /// <summary>After the level changed from outside the panels (undo, redo, a move, play and stop).</summary>
    public void Refresh()
    {
        Inspector.Refresh();
        LevelTools.RefreshPairs();
    }

    /// <summary>A pick is awaited (a kiss pair's characters, a reference's object): the next pick is not a selection.</summary>
    public bool AwaitingPick => LevelTools.Picking || Inspector.Picking;

    /// <summary>Whether a screen point (pixels, origin bottom left) is on a panel: a click there is not for the level.</summary>
    public bool Covers(Vector2 screen) =>
        SceneObject.ActiveInHierarchy && (paletteCard.GetScreenRect().Contains(screen) || inspectorCard.GetScreenRect().Contains(screen) || levelCard.GetScreenRect().Contains(screen));

    internal void NotifyEdited()
    {
        LevelTools.RefreshPairs();
        Edited?.Invoke();
    }

    internal void NotifyRecord(bool on) => RecordChanged?.Invoke(on);

    internal void NotifyProbe() => ProbeRequested?.Invoke();

    Vector2 CanvasSize() => GetComponentInParent<Canvas>(true)?.Size ?? Vector2.Zero;

    protected override void Update()
    {
        // A window of another size: the pages hold another number of rows.
        var size = CanvasSize();
        if (Vector2.Distance(size, laidOutFor) > 0.5f)
        {
            laidOutFor = size;
            Palette.Layout();
            Inspector.Layout();
        }
        LevelTools.Update();
    }

    protected override void OnDestroy() => LevelTools?.Close();
}
