using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// The numbers matter: Main casts its button numbers to this enum and uses the same numbers to
/// index the control buttons, so renumbering would pair a button with another mode.
/// </summary>
public enum ControlMode
{
    Drag = 0,
    Throw = 1,
    Draw = 2,
}

public enum TargetJointType
{
    Fixed = 0,
    Configurable = 1,
}

/// <summary>Two colliders that kiss when they touch, and what a kiss switches.</summary>
[Serializable]
public sealed class TargetPair
{
    public Collider? collider0;
    public Collider? collider1;
    public SceneObject?[] disableObjects = [];
    public SceneObject?[] enableObjects = [];
    /// <summary>
    /// When set, the bodies owning these colliders are joined instead of those that touched. Left
    /// null, the touching collider on that side is used.
    /// </summary>
    public Collider? collider0Jointed;
    public Collider? collider1Jointed;
    public Transform? jointAnchor0;
    public Transform? jointAnchor1;
    public ParticleSystem? kissEffectPrefabOverride;
}

/// <summary>One pointer's record for the control modes, kept for the whole level.</summary>
public sealed class Pointing
{
    public int pointerId;
    /// <summary>
    /// Non-null while this pointer holds a body; Level.Dragging tests just this.
    /// </summary>
    public RigidBody? body;
    public Vector3 localOffset;
    public PidController3? pid;
    public Vector2 screenPosition;
    public bool down;
    public bool justUp;
    public bool justDown;

    /// <summary>Where the held body is pulled to (it follows the finger within the finger's reach).</summary>
    public Vector3 pullPoint;

    /// <summary>How high the pull point may rise for the body held now.</summary>
    public float pullCeiling = float.PositiveInfinity;
}

/// <summary>
/// The root of a level: its content's settings, its bodies and what the camera frames of them. The jobs are done by
/// its parts: the kisses and the clear (<see cref="KissWatch"/>), the plane (<see cref="PlaneHold"/>) and the three
/// control modes, which share the pointer records (<see cref="ControlPointers"/>) and a step's <see cref="PlayContext"/>.
/// </summary>
public sealed partial class Level : Behaviour
{
    public TargetPair[] targets = [];
    public SceneObject?[] enabledOnPointerDown = [];
    public bool clearOnAnyTarget;
    public TargetJointType targetJointType;
    public float shadowDistanceOverride;
    public float physicsWarmupTime;
    public Material? skyboxOverride;
    public bool retryEnabled;
    public Color fogColor = new(1, 1, 1, 1);
    public float fogDensity;
    public bool useOpaqueTexture;
    public CameraSettings? cameraSettings;

    public sealed class BodyController
    {
        /// <summary>
        /// One controller per body, since a PID carries its error from step to step and bodies must
        /// not mix theirs.
        /// </summary>
        public PidController1 zFixPid = null!;
        public TouchDetector touchDetector = null!;
    }

    /// <summary>
    /// What is kept of a pair that has kissed. Its presence in targetStates is itself the mark of
    /// the kiss; effect stays null when there was no prefab to show.
    /// </summary>
    public sealed class TargetState
    {
        public ParticleSystem? effect;
        public Transform followingTransform0 = null!;
        public Transform followingTransform1 = null!;
    }

    public const int IronBallPoolSize = ThrowControl.poolSize;

    /// <summary>Below this length (metres) the bar fades out: a finger right on its body needs no bar.</summary>
    public const float dragLineFadeLength = DragControl.dragLineFadeLength;

    public const string throwSoundName = ThrowControl.soundName;

    readonly ControlPointers pointers = new();
    readonly PlaneHold planeHold = new();
    readonly KissWatch kisses;
    readonly DragControl drag;
    readonly ThrowControl throwing;
    readonly DrawControl draw;

    // The context the many-argument step fills (tests and tools call it); the game passes its own.
    PlayContext? stepContext;

    RigidBody[] bodies = [];

    public Level()
    {
        kisses = new KissWatch(this);
        drag = new DragControl(this, pointers);
        throwing = new ThrowControl(this, pointers);
        draw = new DrawControl(pointers);
    }

    /// <summary>The pool slot the next throw uses.</summary>
    public int NextIronBallIndex => throwing.NextIndex;

    public bool End => kisses.End;

    public bool Cleared => kisses.Cleared;

    public CameraSettings? CameraSettings => cameraSettings;

    public float ShadowDistanceOverride => shadowDistanceOverride;

    public float PhysicsWarmupTime => physicsWarmupTime;

    public Material? SkyboxOverride => skyboxOverride;

    public bool RetryEnabled => retryEnabled;

    public Color FogColor => fogColor;

    public float FogDensity => fogDensity;

    public bool UseOpaqueTexture => useOpaqueTexture;

    public IReadOnlyDictionary<int, Pointing> Pointings => pointers.All;

    public IReadOnlyList<RigidBody> Bodies => bodies;

    public KissWatch Kisses => kisses;

    public DrawState? DrawState => draw.State;

    /// <summary>Which pairs have kissed, in the order of <see cref="targets"/>.</summary>
    public bool IsKissed(int targetIndex) => kisses.IsKissed(targetIndex);

    public bool Dragging
    {
        get
        {
            foreach (var p in pointers.All.Values)
            {
                if (p.body != null) return true;
            }
            return false;
        }
    }

    public void ManualStart(Main.Settings mainSettings, Main.DragLineSettings dragLineSettings, List<Vector3> bodyPoints, bool considerColliderSize,
        ParticleSystem? kissEffectPrefab, IronBall? ironBallPrefab, bool multiTouchEnabled)
    {
        kisses.Start(kissEffectPrefab);
        drag.Settings = dragLineSettings;
        throwing.Settings = dragLineSettings;
        draw.Settings = dragLineSettings;
        planeHold.Start(mainSettings);
        bodies = GetComponentsInChildren<RigidBody>(true);
        StartFallWatch();
        StartRestWatch();
        drag.StartReachWatch(bodies);
        pointers.Start(multiTouchEnabled, Time.FrameCount);
        UpdateBodies(0, bodyPoints, considerColliderSize);
        kisses.StartStates();
        throwing.Start(ironBallPrefab);
        drag.FindDragHandlers();
        viewIncluded = GetComponentsInChildren<ViewIncluded>(true);
        AddViewIncluded(bodyPoints);
    }

    ViewIncluded[] viewIncluded = [];

    void AddViewIncluded(List<Vector3> bodyPoints)
    {
        foreach (var v in viewIncluded)
        {
            if (v != null && !v.IsDestroyed && v.SceneObject.ActiveInHierarchy) bodyPoints.Add(v.Transform.Position);
        }
    }

    public void ManualUpdate(float deltaTime)
    {
        WatchFall();
        kisses.Update();
    }

    public void ManualFixedUpdate(float deltaTime, FullScreenInputHandler inputHandler, Camera camera, Transform? dragLine, List<Vector3> bodyPoints,
        bool considerColliderSize, ControlMode controlMode, LineRenderer? drawLine, LineMeshRenderer? drawLine44, float drawLine44DrawingWidth,
        bool updatePhysics, float drawLineDz, int extraControlVersion)
    {
        stepContext ??= new PlayContext();
        stepContext.Set(deltaTime, inputHandler, camera, dragLine, bodyPoints, considerColliderSize, controlMode, drawLine, drawLine44,
            drawLine44DrawingWidth, updatePhysics, drawLineDz, extraControlVersion);
        ManualFixedUpdate(stepContext);
    }

    /// <summary>One physics step: the pointers, the active control, the bodies' upkeep, what the main pointer switches.</summary>
    public void ManualFixedUpdate(PlayContext c)
    {
        var inputHandler = c.input;
        pointers.Update(inputHandler);
        switch (c.controlMode)
        {
            case ControlMode.Draw:
                draw.Step(c);
                break;
            case ControlMode.Throw:
                throwing.Step(c);
                break;
            case ControlMode.Drag:
                drag.Step(c);
                break;
        }
        if (c.updatePhysics)
        {
            c.bodyPoints.Clear();
            UpdateBodies(c.deltaTime, c.bodyPoints, c.considerColliderSize);
            AddViewIncluded(c.bodyPoints);
        }
        var p = inputHandler.MainPointer;
        bool down = MainPointerDown(inputHandler);
        bool lastDown = pointers.LastMainPointerDown;
        if (down && !lastDown)
        {
            foreach (var o in enabledOnPointerDown) o?.SetActive(true);
        }
        else if (!down && lastDown)
        {
            foreach (var o in enabledOnPointerDown) o?.SetActive(false);
        }
        pointers.EndStep(p.ScreenPosition, down);
    }

    /// <summary>Whether the main pointer is down as this level's controls see it.</summary>
    public bool MainPointerDown(FullScreenInputHandler inputHandler) => pointers.IsDownHere(inputHandler.MainPointer);

    /// <summary>Collects what the camera frames of each body and holds it on the plane.</summary>
    void UpdateBodies(float deltaTime, List<Vector3> bodyPoints, bool considerColliderSize)
    {
        foreach (var body in bodies)
        {
            if (body == null || body.IsDestroyed) continue;
            var o = body.SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<ViewExcluded>() == null && !BelowFallLimit(body)) AddFramePoints(body, considerColliderSize, bodyPoints);
            if (o.GetComponent<IronBall>() != null) continue;
            planeHold.Hold(body, o, deltaTime);
        }
    }

    /// <summary>What the framing takes of one body: its collider's extremes on each axis, or its centre of mass.</summary>
    public static void AddFramePoints(RigidBody body, bool considerColliderSize, List<Vector3> points)
    {
        var col = considerColliderSize ? body.SceneObject.GetComponent<Collider>() : null;
        if (col == null)
        {
            points.Add(body.WorldCenterOfMass);
            return;
        }
        var b = col.Bounds;
        var c = b.Center;
        var e = b.Extents;
        points.Add(c + new Vector3(e.X, 0, 0));
        points.Add(c - new Vector3(e.X, 0, 0));
        points.Add(c + new Vector3(0, e.Y, 0));
        points.Add(c - new Vector3(0, e.Y, 0));
        points.Add(c + new Vector3(0, 0, e.Z));
        points.Add(c - new Vector3(0, 0, e.Z));
    }

    public void OnTargetsTouch(Collider? collider0, Collider? collider1, Vector3? hitPoint) => kisses.OnTouch(collider0, collider1, hitPoint);

    public void ForceClear() => kisses.ForceClear();

    public int GetAndResetKissCount() => kisses.GetAndResetKissCount();

    /// <summary>The flatter of the two launch angles (radians above the horizontal) whose arc passes through the target; 0 out of reach.</summary>
    public static float CalcFireAngle(Vector3 from, Vector3 to, float speed, float gravity) => ThrowControl.CalcFireAngle(from, to, speed, gravity);
}
