/*
 * Runs the game from one component. Start wires up the services, A/B values, level sequence,
 * camera and buttons, then sets the started flag that Update, FixedUpdate and LateUpdate wait for.
 * Update turns clicks and keys into a control mode or a level move request, lets the sequence act
 * on it, then keeps the current level, kiss count and fog up to date. FixedUpdate goes through
 * PhysicsStep, which hands the level one reused PlayContext, then moves the camera and last
 * advances the simulation. The bodyPoints list is shared by that context and the camera's framing.
 */
using System.Globalization;
using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// The game's one top-level component: starts the kit, the camera and the widgets, runs one level pass after another,
/// and fixes the order of everything the level, the camera and the physics step do in a frame.
/// </summary>
public sealed partial class Main : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [Serializable]
    public sealed class Settings
    {
        internal static readonly PidSettings DefaultZFixPid = new(100f, 10f, 20f);

        public PidSettings zFixPid = new(100f, 10f, 20f);
        public CameraSettings defaultCameraSettings = new();
        public DragLineSettings[] dragLines = [];
    }

    [Serializable]
    public sealed class DragLineSettings
    {
        /// <summary>
        /// Compared as text with the A/B drag line version in Start, so it has to be the plain
        /// invariant number, such as "2".
        /// </summary>
        public string name = "";
        /// <summary>
        /// When set, DragControl reads width as a share of the view's width at the depth of the
        /// bar's middle: 0.01 with aspect 0.5, a 60 degree view and depth 10 gives about 0.058.
        /// </summary>
        public bool widthIsScreenRelative;
        /// <summary>
        /// At 0 or below DragControl neither poses nor hides the bar; the pull itself still works.
        /// </summary>
        public float width;
        public Material? materialOverride;
        public float sphereCastRadius;
        public int sphereCastCount = 1;
        public bool sphereCastRadiusIsScreenRelative;
        /// <summary>
        /// DragControl multiplies the resulting force by the body's mass, so the same gains
        /// accelerate light and heavy bodies alike.
        /// </summary>
        public PidSettings pid = new(100f, 10f, 20f);

        /// <summary>How high above the floor its character stood on a held body may be pulled (metres; 0: no limit).</summary>
        public float liftHeight;

        /// <summary>How fast the pull point follows the finger (metres a second; 0: at once), and how fast it may rise (0: as fast).</summary>
        public float maxPullSpeed;
        public float maxLiftSpeed;
    }

    public const float interstitialInterval = LevelSequence.interstitialInterval;
    public const string levelIndexKey = LevelSequence.levelIndexKey;
    /// <summary>
    /// With this lighting name Start loads no extra scene; any other, say "12", asks for the scene
    /// "Lighting12".
    /// </summary>
    public const string defaultLightingName = "30";

    public Settings settings = new();
    public LevelComplete? levelComplete;
    public FullScreenInputHandler? inputHandler;
    public CpiTestKit? cpiTestKit;
    public SystemService? systemService;
    public Camera? mainCamera;
    public Transform? dragLine;
    public Renderer? dragLineRenderer;
    public LineRenderer? drawLine;
    public Image? drawScreen;
    public PhysicCameraController? cameraController;
    public ParticleSystem? kissEffectPrefab;
    public Button? retryButton;
    public UiButton?[] controlModeButtons = [];
    public NewControlWindow? newControlWindow;
    public SceneObject? levelMoveButtonsRoot;
    public UiButton? prevLevelButton;
    public UiButton? nextLevelButton;
    public IronBall? ironBallPrefab;
    public Light? defaultLight;
    public Button? ctaButtonSmall;
    public Button? ctaButtonFull;
    public Canvas? mainUiCanvas;
    public KissCounter? kissCounter;
    public LineMeshRenderer? drawLine44;

    /// <summary>Shows the current level's number; a player expects one.</summary>
    public Text? levelLabel;

    Level? level;
    /// <summary>
    /// The last level a fall has already restarted, so one fall asks for one restart, not one every
    /// frame.
    /// </summary>
    Level? fellOutLevel;
    AbTests abTests = new();
    CameraSettings currentCameraSettings = new();
    DragLineSettings dragLineSettings = new();
    Asset? defaultSkybox;
    ControlMode controlMode = ControlMode.Drag;
    /// <summary>
    /// Not null only while an extra lighting scene is awaited; Update clears it once that scene has
    /// become the active one.
    /// </summary>
    AsyncOperation? lightingSceneLoadOperation;
    readonly float drawLineWidth = 0.01f;
    readonly float drawLineDz = 0.2f;
    PhysicsUpdater? physicsUpdater;
    bool multiTouchEnabled;
    /// <summary>
    /// One list for the whole run: the play context carries it to the level, and the camera frames
    /// the points in it.
    /// </summary>
    readonly List<Vector3> bodyPoints = new();
    bool started;
    readonly GameReport report = new();

    public Level? Level => level;

    public int CurrentLevelIndex => sequence.Index;

    public ControlMode ControlMode => controlMode;

    public SaveData SaveData => sequence.SaveData;

    public AbTests AbTests => abTests;

    public LevelTable? LevelTable => sequence.Table;

    /// <summary>The catalogue's name as chosen (the command line's, the A/B value's, or the fallback).</summary>
    public string? LevelTableName => sequence.TableName;

    public bool MultiTouchEnabled => multiTouchEnabled;

    /// <summary>
    /// Steps to move in the level sequence: -1 the previous level, 0 the same one again, 1 the
    /// next, null when nothing is asked.
    /// </summary>
    public int? LevelMoveRequest => sequence.MoveRequest;

    public PhysicsUpdater? PhysicsUpdater => physicsUpdater;

    /// <summary>What the run report's game section is made of.</summary>
    public GameReport Report => report;

    /// <summary>The nearest component of type T on the node's object or, failing that, its nearest ancestor that has one.</summary>
    public static T? GetOwner<T>(Transform? node) where T : Component => Picking.GetOwner<T>(node);

    /// <summary>
    /// The order matters: the A/B values must be fetched before the lighting, drag line, level
    /// table and kiss counter are chosen from them, and the sequence must start before its save
    /// data is read for the counter. The started flag is set near the end so that no frame or
    /// physics step runs on half-made state.
    /// </summary>
    protected override void Start()
    {
        physicsUpdater = new PhysicsUpdater();
        abTests = new AbTests();
        var entries = abTests.CreateEntries();
        systemService?.ManualStart(cpiTestKit, entries, null);
        // Without a system service the values that a new AbTests holds stay in force.
        if (systemService != null) abTests.FetchAssigned(systemService.GetAbTestValueList());

        if (abTests.LightingSceneName != defaultLightingName)
        {
            string name = "Lighting" + abTests.LightingSceneName;
            if (SceneManager.GetSceneByName(name) == null) lightingSceneLoadOperation = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        }
        if (systemService != null)
        {
            systemService.OnPrevLevelButton = () => sequence.MoveRequest = -1;
            systemService.OnNextLevelButton = () => sequence.MoveRequest = 1;
        }

        // The first entry is the fallback when no name matches the version; with an empty list a
        // default entry serves, whose zero width shows no drag bar.
        dragLineSettings = settings.dragLines.Length > 0 ? settings.dragLines[0] : new DragLineSettings();
        string version = abTests.DragLineVersion.ToString(CultureInfo.InvariantCulture);
        foreach (var d in settings.dragLines)
        {
            if (d.name == version)
            {
                dragLineSettings = d;
                break;
            }
        }

        if (drawLine != null)
        {
            drawLine.PositionCount = 0;
            float w = DrawWidth();
            drawLine.startWidth = w;
            drawLine.endWidth = w;
        }
        drawLine44?.ClearPoints();
        drawScreen?.SceneObject.SetActive(false);
        // These references and the depth hold for the whole run, so PhysicsStep fills in only what
        // can change.
        playContext.dragLine = dragLine;
        playContext.drawLine = drawLine;
        playContext.drawLine44 = drawLine44;
        playContext.drawLineDz = drawLineDz;
        playContext.bodyPoints = bodyPoints;
        if (dragLineSettings.materialOverride != null && dragLineRenderer != null) dragLineRenderer.SharedMaterial = dragLineSettings.materialOverride;

        // A table named on the command line wins over the A/B one.
        sequence.Start(Options.Table ?? abTests.LevelTableName, Options.Level);

        cameraDirector.Start(mainCamera, cameraController);
        cameraController?.ManualStart();
        retryButton?.onClick.AddListener(() => sequence.MoveRequest = 0);

        foreach (var b in controlModeButtons) b?.ManualStart();
        if (controlModeButtons.Length > 0) controlModeButtons[0]?.Select();
        // The mode buttons are started and the first selected before all are hidden, so their
        // state is right if they are shown later.
        foreach (var b in controlModeButtons) b?.SceneObject.SetActive(false);

        newControlWindow?.ManualStart(false);
        levelMoveButtonsRoot?.SetActive(false);
        kissCounter?.ManualStart(sequence.SaveData.kissCount);
        kissCounter?.SceneObject.SetActive(abTests.KissCounterVersion == AbTests.KissCounterShown);

        ctaButtonSmall?.onClick.AddListener(OnClickCtaButton);
        ctaButtonFull?.onClick.AddListener(OnClickCtaButton);
        ctaButtonSmall?.SceneObject.SetActive(false);
        ctaButtonFull?.SceneObject.SetActive(false);

        drawLine44?.ManualStart();
        // Taken while the starting scene is still active; Update may later make the loaded
        // lighting scene the active one.
        defaultSkybox = SceneManager.ActiveScene.RenderSettings.skybox;
        StartFeedback();
        StartSettings();
        StartWatch();
        started = true;
        report.Attach(this);
        if (Options.Solve)
        {
            var player = SceneObject.AddComponent<SolutionPlayer>();
            player.main = this;
            player.settleSeconds = (float)Options.SolveSettleSeconds;
        }
    }

    /// <summary>
    /// With no host running this gives default options, so callers need no null check.
    /// </summary>
    static Pucker.Engine.Hosting.LaunchOptions Options => Pucker.Engine.Hosting.GameHost.Current?.Options ?? new Pucker.Engine.Hosting.LaunchOptions();

    /// <summary>
    /// The width is a fixed share of the view at the drawing depth, so the line looks equally thick
    /// at any field of view. At 60 degrees the view reaches 0.2 * tan(30°) = 0.115 from its middle,
    /// and a hundredth of that is about 0.00115.
    /// </summary>
    float DrawWidth()
    {
        float fov = mainCamera?.FieldOfView ?? 60f;
        return drawLineWidth * MathF.Tan(0.5f * fov * MathEx.Deg2Rad) * drawLineDz;
    }

    /// <summary>
    /// Button and key requests are set before sequence.Update, so it sees them in the same frame.
    /// Everything after the active level check needs a live level and is skipped without one.
    /// </summary>
    protected override void Update()
    {
        if (!started) return;
        float dt = Time.DeltaTime;
        if (lightingSceneLoadOperation is { IsDone: true })
        {
            var scene = SceneManager.GetSceneByName("Lighting" + abTests.LightingSceneName);
            // Until the scene reports itself loaded the operation is kept and the check repeats
            // next frame. The default light goes off only once the new scene is active, so the
            // level isn't left unlit meanwhile.
            if (scene is { IsLoaded: true })
            {
                lightingSceneLoadOperation = null;
                SceneManager.SetActiveScene(scene);
                if (defaultLight != null) defaultLight.Enabled = false;
            }
        }

        UpdatePause();
        // An index into controlModeButtons that is also cast to ControlMode, so the buttons must
        // stand in the order of the enum. The first clicked button wins, and keys count only when
        // no button was clicked.
        int clicked = -1;
        for (int i = 0; i < controlModeButtons.Length; i++)
        {
            if (controlModeButtons[i]?.PopClicked() == true)
            {
                clicked = i;
                break;
            }
        }
        if (clicked < 0) clicked = ModeKeyPressed();
        if (clicked >= 0) retryButton?.SceneObject.SetActive(true);

        newControlWindow?.ManualUpdate(dt);
        kissCounter?.ManualUpdate(dt);
        if (mainCamera != null) drawLine44?.ManualUpdate(mainCamera.Transform.Forward);

        if (clicked >= 0 && clicked != (int)controlMode)
        {
            // The old mode's stroke or rope line must not stay on screen under the new mode.
            drawLine44?.ClearPoints();
            controlMode = (ControlMode)clicked;
            foreach (var b in controlModeButtons) b?.Deselect();
            controlModeButtons[clicked]?.Select();
        }

        if (prevLevelButton?.PopClicked() == true) sequence.MoveRequest = -1;
        else if (nextLevelButton?.PopClicked() == true) sequence.MoveRequest = 1;

        sequence.Update();

        UpdateWatch();
        UpdateLevelSelectShot();
        UpdateHints(dt);
        if (level == null || !level.SceneObject.ActiveInHierarchy) return;
        level.ManualUpdate(dt);
        UpdateRetry(dt);
        cameraController?.ManualUpdate();
        if (level.FellOut && !level.End && fellOutLevel != level)
        {
            // Nothing can clear a level whose character fell off it: start it again, as the retry button would.
            fellOutLevel = level;
            // A request already waiting, such as a move to the next level, is kept. The sequence
            // has had its update this frame, so the restart is taken up on a later one.
            sequence.MoveRequest ??= 0;
            Log.Info("a character fell out of level " + sequence.Index.ToString(CultureInfo.InvariantCulture) + ": it starts again");
        }

        // Reading the count also resets it, so each kiss reaches the save data, the counter and
        // the report once.
        int n = level.GetAndResetKissCount();
        if (n > 0)
        {
            sequence.SaveData.IncrementKissCount(n);
            kissCounter?.SetCount(sequence.SaveData.kissCount, true);
            report.OnKiss(n);
            OnKisses();
        }
        UpdateKissShot(dt);
        UpdateBannerPlace();

        var rs = SceneManager.ActiveScene.RenderSettings;
        float density = level.FogDensity;
        if (density > 0)
        {
            // Each setting is written only when it differs, so an unchanged fog causes no writes;
            // a density of 0 turns the fog off.
            if (!rs.fog) rs.fog = true;
            if (rs.fogDensity != density) rs.fogDensity = density;
            if (!Approximately(rs.fogColor, level.FogColor)) rs.fogColor = level.FogColor;
        }
        else if (rs.fog)
        {
            rs.fog = false;
        }
    }

    /// <summary>
    /// Compares the squared distance over all four channels with about 1e-10, a distance of
    /// 0.00001. A single channel off by 0.001 gives 0.000001 and so counts as different.
    /// </summary>
    static bool Approximately(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944e-11f;
    }

    protected override void FixedUpdate()
    {
        if (started) PhysicsStep(Time.FixedDeltaTime);
    }

    // Filled in place each step; what never changes is set once at start.
    readonly PlayContext playContext = new();

    /// <summary>One physics step of the game: the level's control and body upkeep, the camera, then one simulation step.</summary>
    internal void PhysicsStep(float dt)
    {
        if (level == null || !level.SceneObject.ActiveInHierarchy || inputHandler == null || mainCamera == null) return;
        // The world stands still while a stroke is being drawn: the level is still stepped, to
        // record the stroke, but the camera and simulation wait for the release.
        bool updatePhysics = !(controlMode == ControlMode.Draw && level.MainPointerDown(inputHandler));
        var c = playContext;
        c.deltaTime = dt;
        c.input = inputHandler;
        c.camera = mainCamera;
        c.controlMode = controlMode;
        c.updatePhysics = updatePhysics;
        c.considerColliderSize = currentCameraSettings.considerColliderSize;
        c.drawLine44DrawingWidth = DrawWidth();
        c.extraControlVersion = abTests.ExtraControlVersion;
        level.ManualFixedUpdate(c);
        // The draw screen should show exactly when physics is paused, so being active while
        // physics runs, or hidden while it is paused, is the mismatch that needs a switch.
        if (drawScreen != null && drawScreen.SceneObject.ActiveSelf == updatePhysics) drawScreen.SceneObject.SetActive(!updatePhysics);
        // The goal is set before the controller moves towards it, and both follow the level's
        // step. A level with custom control keeps the camera to itself.
        if (updatePhysics && !currentCameraSettings.useCustomControl)
        {
            cameraDirector.UpdateGoal(currentCameraSettings, level, bodyPoints, pushPair);
            cameraController?.ManualFixedUpdate(dt);
        }
        // Called on paused steps too, so the updater learns of the pause before its own step.
        physicsUpdater!.SetEnabled(updatePhysics);
        physicsUpdater.ManualFixedUpdate(dt);
    }

    protected override void LateUpdate()
    {
        // Runs after the frame's Update, so the input handler closes its frame once the game has
        // read it.
        if (started) inputHandler?.ManualLateUpdate();
    }

    /// <summary>Seconds over which the framing returns after a drag held the camera still.</summary>
    public const float cameraReturnSeconds = CameraDirector.returnSeconds;

    readonly CameraDirector cameraDirector = new();

    /// <summary>Where the camera goes each physics step.</summary>
    public CameraDirector CameraDirector => cameraDirector;

    public void OnClickCtaButton() => Log.Warning("OnClickCtaButton() called.");

    public void OnPointerDown(PointerEventData eventData) => inputHandler?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => inputHandler?.OnPointerUp(eventData);
}
