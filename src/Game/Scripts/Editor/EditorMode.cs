using Pucker.Engine;
using Pucker.Engine.Hosting;
using Pucker.Engine.Platform;
using Pucker.Engine.UI;

namespace Pucker.Editing;

/// <summary>
/// The level editor in the game's window. The level on screen stops and goes, the game's own widgets hide, and the
/// level's edit world is drawn in its place, to be picked, dragged, turned, copied and deleted, played and stopped, and
/// saved. A host system rather than a component, so it outlives the levels it edits: the game runs under it, held.
/// It is there with --edit, and in every run from a source checkout, where E opens it on the level being played.
/// </summary>
public sealed partial class EditorMode : IEngineSystem
{
    // Raylib's key codes (the window polls these).
    public const int KeyE = 69, KeyP = 80, KeyS = 83, KeyD = 68, KeyZ = 90, KeyY = 89, KeyDelete = 261, KeyTab = 258;
    public const int KeyLeftShift = 340, KeyLeftControl = 341, KeyRightShift = 344, KeyRightControl = 345;

    /// <summary>With Shift held, moves land on this grid (metres) and turns on this step (degrees).</summary>
    public const float Grid = 0.25f;
    public const float SnapDegrees = 15f;

    /// <summary>One notch of the wheel turns the picked object this far (degrees); unsnapped moves keep centimetres.</summary>
    public const float WheelDegrees = 5f;
    public const float Fine = 0.01f;

    bool startPending;
    readonly string? newTheme;
    Main? main;
    EditorToolbar? toolbar;
    string? savedText;
    bool unsaved;
    // A level made from a theme joins its catalogue at its first save.
    string? joinCatalogue;

    public EditorMode(bool openAtStart = false, string? newTheme = null)
    {
        startPending = openAtStart;
        this.newTheme = newTheme;
    }

    /// <summary>The level being edited; kept while the game plays on, so E comes back to it with its undo steps.</summary>
    public EditSession? Session { get; private set; }

    /// <summary>The editor is open (editing, or playing what it edits).</summary>
    public bool Active { get; private set; }

    public bool Playing => Session?.Playing == true;

    /// <summary>The edit model differs from the file as last opened or saved.</summary>
    public bool Unsaved => unsaved;

    /// <summary>What the editor last said: a save, a refusal and its reason.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The canvas of the editor's widgets: the toolbar, and the panels.</summary>
    public Canvas? Canvas => toolbar?.Canvas;

    public EditorToolbar? Toolbar => toolbar;

    /// <summary>Every change of the picked object (and every rebuild of the edit world under it) is told here.</summary>
    public event Action<EditPick?>? PickChanged;

    /// <summary>The editor joins a run with --edit, or any run from a source checkout (for E); a player's package never has it.</summary>
    public static EditorMode? Join(GameHost host)
    {
        var o = host.Options;
        if (!o.Edit && !FromCheckout()) return null;
        var mode = new EditorMode(o.Edit, o.NewTheme);
        host.AddSystem(mode);
        return mode;
    }

    /// <summary>The content is a source checkout's own (content/ beside the solution or the repository), not a package's.</summary>
    public static bool FromCheckout(string? contentRoot = null)
    {
        var parent = Directory.GetParent(contentRoot ?? Resources.ContentRoot);
        return parent != null && (File.Exists(Path.Combine(parent.FullName, "Pucker.sln")) || Path.Exists(Path.Combine(parent.FullName, ".git")));
    }

    /// <summary>Why the command line cannot open the editor, or none.</summary>
    public static string? Refusal(LaunchOptions o)
    {
        if (!o.Edit) return null;
        if (!FromCheckout()) return "--edit: the level editor works from a source checkout (content/ beside Pucker.sln), not from a package";
        if (o.NewTheme is { } theme && (theme.Any(c => !char.IsAsciiLetterOrDigit(c)) || !File.Exists(Path.Combine(Resources.ContentRoot, "Prefabs", "Themes", theme + ".json"))))
            return "--new: no theme named " + theme + " in content/Prefabs/Themes";
        return null;
    }

    public void OnUpdate()
    {
        if (startPending)
        {
            // --edit: once the game has started its catalogue.
            if (SceneObject.FindObjectOfType<Main>() is { LevelTable: not null } first)
            {
                startPending = false;
                Enter(first, newTheme);
            }
            return;
        }
        if (!Active)
        {
            if (Input.GetKeyDown(KeyE) && SceneObject.FindObjectOfType<Main>() is { Level: not null, Paused: false } m) Enter(m, null);
            return;
        }
        if (main == null || main.IsDestroyed || Session == null)
        {
            // The game scene went.
            Close();
            return;
        }
        Keys();
        if (!Active) return;
        if (!Playing) Pointer();
        SyncView();
        toolbar?.Refresh();
    }

    bool Ctrl => Input.GetKey(KeyLeftControl) || Input.GetKey(KeyRightControl);

    bool Shift => Input.GetKey(KeyLeftShift) || Input.GetKey(KeyRightShift);

    void Keys()
    {
        bool ctrl = Ctrl;
        if (Input.GetKeyDown(KeyE) && !ctrl)
        {
            Leave();
            return;
        }
        if (Input.GetKeyDown(KeyP) && !ctrl) TogglePlay();
        if (Input.GetKeyDown(KeyTab) && Panels != null) Panels.SceneObject.SetActive(!Panels.SceneObject.ActiveSelf);
        if (ctrl && Input.GetKeyDown(KeyS)) Save();
        if (Playing) return;
        if (ctrl && Input.GetKeyDown(KeyZ))
        {
            if (Shift) Redo();
            else Undo();
        }
        if (ctrl && Input.GetKeyDown(KeyY)) Redo();
        if (ctrl && Input.GetKeyDown(KeyD)) DuplicatePicked();
        if (Input.GetKeyDown(KeyDelete)) DeletePicked();
    }

    // ----- opening and leaving -----

    /// <summary>Opens the editor on the level the game is at (or a new level from a theme); false when it does not open.</summary>
    public bool Enter(Main m, string? theme = null)
    {
        if (Active) return true;
        main = m;
        string? catalogue = m.LevelTableName;
        int index = m.CurrentLevelIndex;
        if (theme != null)
        {
            Session = NewLevel(catalogue, theme);
            joinCatalogue = Session != null ? catalogue : null;
            savedText = null;
        }
        else if (Session == null || Session.Catalogue != catalogue || Session.Index != index)
        {
            Session = catalogue != null ? EditSession.Open(catalogue, index) : null;
            joinCatalogue = null;
            savedText = Session != null ? File.ReadAllText(Session.FilePath) : null;
            pickedPath = null;
        }
        if (Session == null)
        {
            Status = "the level does not open for editing (see the log)";
            return false;
        }
        EditSession.HoldGame(m);
        Active = true;
        ShowGameUi(false);
        toolbar ??= EditorToolbar.Build(this);
        toolbar.Show(true);
        ConnectPanels();
        shown = null;
        SyncView();
        FrameCamera();
        ApplyLook();
        toolbar.Refresh();
        Log.Info("edit: editing " + Session.ResourcePath);
        return true;
    }

    // A free name under the catalogue's folder: the theme's name and a number.
    static EditSession? NewLevel(string? catalogue, string theme)
    {
        var table = catalogue != null ? LevelTable.Load(catalogue) : null;
        if (table == null)
        {
            Log.Error("edit: a new level needs a catalogue to join");
            return null;
        }
        string folder = "Levels/" + table.rootPath.TrimEnd('/');
        string name;
        int n = 1;
        do name = theme + n++.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        while (File.Exists(Path.Combine(Resources.ContentRoot, folder.Replace('/', Path.DirectorySeparatorChar), name + ".json")));
        return EditSession.New(folder + "/" + name, theme, catalogue, table.Count);
    }

    /// <summary>Closes the editor; the game plays the level at its place again, as its file has it.</summary>
    public void Leave()
    {
        if (!Active) return;
        if (Playing) Session!.Stop();
        if (unsaved) Log.Info("edit: " + Session!.ResourcePath + " has unsaved edits; E opens them again");
        Close();
        if (main != null && !main.IsDestroyed) main.Sequence.Held = false;
    }

    void Close()
    {
        SetPick(null);
        ShowWorld(null);
        RestoreLook();
        RestoreLens();
        toolbar?.Show(false);
        if (main != null && !main.IsDestroyed) ShowGameUi(true);
        Active = false;
    }

    // The game's own widgets: hidden while editing, there while the edited level plays.
    void ShowGameUi(bool shown)
    {
        if (main?.mainUiCanvas is { IsDestroyed: false } canvas && canvas.SceneObject.ActiveSelf != shown) canvas.SceneObject.SetActive(shown);
    }

    // ----- commands (the toolbar's buttons and the keys) -----

    public void TogglePlay()
    {
        if (Playing) Stop();
        else Play();
    }

    public void Play()
    {
        if (Session == null || main == null || Playing) return;
        dragging = false;
        var r = Session.Play(main);
        Said(r, "playing");
        if (!r.Ok) return;
        ShowWorld(null);
        ShowGameUi(true);
        RestoreLens();
    }

    public void Stop()
    {
        if (Session == null || !Playing) return;
        Said(Session.Stop(), "stopped");
        ShowGameUi(false);
        SyncView();
        FrameCamera();
        ApplyLook();
    }

    public void Save()
    {
        if (Session == null) return;
        Session.Save();
        savedText = Session.FileText();
        unsaved = false;
        string said = "saved " + Session.ResourcePath;
        if (joinCatalogue != null)
        {
            var r = Session.AddToCatalogue(joinCatalogue);
            if (!r.Ok)
            {
                Said(r, "");
                return;
            }
            said += ", level " + Session.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + joinCatalogue;
            joinCatalogue = null;
        }
        Status = said;
        Log.Info("edit: " + said);
    }

    public void Undo()
    {
        if (Session == null || Playing) return;
        if (Session.Undo()) Status = "undone";
    }

    public void Redo()
    {
        if (Session == null || Playing) return;
        if (Session.Redo()) Status = "redone";
    }

    public void DuplicatePicked()
    {
        if (Session == null || Picked is not { } pick || Playing) return;
        var node = pick.Node;
        var r = Session.Duplicate(node);
        Said(r, "duplicated " + pick.NodeObject.Name);
        // The copy sits right after its original, and is picked in its place.
        if (r.Ok && Session.PathOf(node) is { } path && EditJson.Slot(Session.Root, path) is var (list, index)
            && list[index + 1] is System.Text.Json.Nodes.JsonObject copy && Session.PathOf(copy) is { } copyPath)
        {
            pickedPath = copyPath;
        }
    }

    public void DeletePicked()
    {
        if (Session == null || Picked is not { } pick || Playing) return;
        var r = Session.Delete(pick.Node);
        Said(r, "deleted " + pick.NodeObject.Name);
        if (r.Ok) SetPick(null);
    }

    void Said(EditResult r, string done)
    {
        Status = r.Ok ? done : (r.Field != null ? r.Field + ": " : "") + r.Error;
        if (!r.Ok) Log.Info("edit: refused: " + Status);
    }

    // ----- the panels -----

    /// <summary>
    /// Where the editor's panels join, once per opened session, on <see cref="Canvas"/>: the palette, the inspector,
    /// the record switch and the probe button build themselves from the session here, and hear of each pick through
    /// <see cref="Inspect"/>. The toolbar works without them.
    /// </summary>
    void ConnectPanels()
    {
        if (Session == null || Canvas == null || (Panels != null && panelsFor == Session)) return;
        if (Panels != null) SceneObject.Destroy(Panels.SceneObject);
        panelsFor = Session;
        Panels = Pucker.Editing.Ui.EditorPanels.Build(Session, Canvas.SceneObject);
        Panels.PlaceRequested += PlaceAtViewCentre;
        // The panels are laid out for a landscape window; a portrait one shows the level and brings them with Tab.
        Panels.SceneObject.SetActive(Screen.Width > Screen.Height);
    }

    /// <summary>The palette, the inspector, the kiss pairs, the record switch and the probe, once a session is open.</summary>
    public Pucker.Editing.Ui.EditorPanels? Panels { get; private set; }

    EditSession? panelsFor;

    // A palette entry lands where the camera looks, on the play plane; the maker drags it from there.
    void PlaceAtViewCentre(PaletteEntry entry)
    {
        if (Session == null || main?.mainCamera is not { } camera) return;
        var at = camera.Transform.Position;
        var r = Session.Place(entry, new System.Numerics.Vector2(at.X, at.Y));
        if (!r.Ok) Log.Warning("edit: cannot place " + entry.Name + ": " + r.Error);
    }

    /// <summary>The picked object changed, or the edit world was built again under it.</summary>
    void Inspect(EditPick? pick)
    {
        Panels?.Inspect(pick);
        PickChanged?.Invoke(pick);
    }
}
