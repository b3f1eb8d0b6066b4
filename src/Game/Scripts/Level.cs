using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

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
/// The root of a level: finds kisses between target pairs and clears the level, keeps every body on the plane z = 0,
/// collects what the camera frames, and runs the active control mode each physics step.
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
        public PidController1 zFixPid = null!;
        public TouchDetector touchDetector = null!;
    }

    public sealed class TargetState
    {
        public ParticleSystem? effect;
        public Transform followingTransform0 = null!;
        public Transform followingTransform1 = null!;
    }

    public const int IronBallPoolSize = 16;

    Dictionary<int, Pointing> pointings = new();
    Main.Settings? mainSettings;
    Dictionary<RigidBody, BodyController> bodyControllers = new();
    ParticleSystem? kissEffectPrefab;
    TargetState?[] targetStates = [];
    Main.DragLineSettings dragLineSettings = new();
    IronBall? ironBallPrefab;
    IronBall?[] ironBalls = [];
    int nextIronBallIndex;

    /// <summary>The pool slot the next throw uses.</summary>
    public int NextIronBallIndex => nextIronBallIndex;
    DescendantsBeginDragHandler[] descendantsBeginDragHandlers = [];
    RigidBody[] bodies = [];
    int kissCount;
    bool multiTouchEnabled;
    Vector2 lastMainPointer;
    bool lastMainPointerDown;

    // A press that began before this level loaded (a finger held through the last level's clear) is not a touch of
    // this level: it grabs, throws and draws nothing until it is released and pressed again.
    long startFrame = long.MinValue;

    public bool End { get; private set; }

    public bool Cleared { get; private set; }

    public CameraSettings? CameraSettings => cameraSettings;

    public float ShadowDistanceOverride => shadowDistanceOverride;

    public float PhysicsWarmupTime => physicsWarmupTime;

    public Material? SkyboxOverride => skyboxOverride;

    public bool RetryEnabled => retryEnabled;

    public Color FogColor => fogColor;

    public float FogDensity => fogDensity;

    public bool UseOpaqueTexture => useOpaqueTexture;

    public IReadOnlyDictionary<int, Pointing> Pointings => pointings;

    public IReadOnlyList<RigidBody> Bodies => bodies;

    /// <summary>Which pairs have kissed, in the order of <see cref="targets"/>.</summary>
    public bool IsKissed(int targetIndex) => (uint)targetIndex < (uint)targetStates.Length && targetStates[targetIndex] != null;

    public bool Dragging
    {
        get
        {
            foreach (var p in pointings.Values)
            {
                if (p.body != null) return true;
            }
            return false;
        }
    }

    public void ManualStart(Main.Settings mainSettings, Main.DragLineSettings dragLineSettings, List<Vector3> bodyPoints, bool considerColliderSize,
        ParticleSystem? kissEffectPrefab, IronBall? ironBallPrefab, bool multiTouchEnabled)
    {
        this.mainSettings = mainSettings;
        this.kissEffectPrefab = kissEffectPrefab;
        this.dragLineSettings = dragLineSettings;
        this.ironBallPrefab = ironBallPrefab;
        this.multiTouchEnabled = multiTouchEnabled;
        bodyControllers = new Dictionary<RigidBody, BodyController>();
        pointings = new Dictionary<int, Pointing>();
        bodies = GetComponentsInChildren<RigidBody>(true);
        StartFallWatch();
        StartRestWatch();
        StartReachWatch();
        startFrame = Time.FrameCount;
        UpdateBodies(0, bodyPoints, considerColliderSize);
        targetStates = new TargetState?[targets.Length];
        ironBalls = new IronBall?[IronBallPoolSize];
        descendantsBeginDragHandlers = GetComponentsInChildren<DescendantsBeginDragHandler>(false);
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
        bool any = false, all = true;
        foreach (var s in targetStates)
        {
            if (s == null)
            {
                all = false;
                continue;
            }
            if (s.effect != null) s.effect.Transform.Position = (s.followingTransform0.Position + s.followingTransform1.Position) * 0.5f;
            any = true;
        }
        if (clearOnAnyTarget ? any : all) Cleared = true;
        if (Cleared) End = true;
    }

    public void ManualFixedUpdate(float deltaTime, FullScreenInputHandler inputHandler, Camera camera, Transform? dragLine, List<Vector3> bodyPoints,
        bool considerColliderSize, ControlMode controlMode, LineRenderer? drawLine, LineMeshRenderer? drawLine44, float drawLine44DrawingWidth,
        bool updatePhysics, float drawLineDz, int extraControlVersion)
    {
        UpdatePointings(inputHandler);
        switch (controlMode)
        {
            case ControlMode.Draw:
                UpdateDraw(inputHandler, camera, deltaTime, drawLine, drawLine44, drawLine44DrawingWidth, drawLineDz, extraControlVersion);
                break;
            case ControlMode.Throw:
                UpdateThrow(camera, deltaTime);
                break;
            case ControlMode.Drag:
                UpdateDrag(camera, deltaTime, dragLine);
                break;
        }
        if (updatePhysics)
        {
            bodyPoints.Clear();
            UpdateBodies(deltaTime, bodyPoints, considerColliderSize);
            AddViewIncluded(bodyPoints);
        }
        var p = inputHandler.MainPointer;
        bool down = MainPointerDown(inputHandler);
        if (down && !lastMainPointerDown)
        {
            foreach (var o in enabledOnPointerDown) o?.SetActive(true);
        }
        else if (!down && lastMainPointerDown)
        {
            foreach (var o in enabledOnPointerDown) o?.SetActive(false);
        }
        lastMainPointer = p.ScreenPosition;
        lastMainPointerDown = down;
    }

    /// <summary>Whether the main pointer is down as this level's controls see it.</summary>
    public bool MainPointerDown(FullScreenInputHandler inputHandler) => IsDownHere(inputHandler.MainPointer);

    /// <summary>Down, in a press that began after the level loaded.</summary>
    bool IsDownHere(IPointer p) => p.Down && p.DownFrame > startFrame;

    partial void UpdateDraw(FullScreenInputHandler inputHandler, Camera camera, float deltaTime, LineRenderer? drawLine, LineMeshRenderer? drawLine44,
        float drawLine44DrawingWidth, float drawLineDz, int extraControlVersion);

    partial void UpdateThrow(Camera camera, float deltaTime);

    void UpdateBodies(float deltaTime, List<Vector3> bodyPoints, bool considerColliderSize)
    {
        var zFix = mainSettings?.zFixPid ?? Main.Settings.DefaultZFixPid;
        foreach (var body in bodies)
        {
            if (body == null || body.IsDestroyed) continue;
            var o = body.SceneObject;
            if (o.ActiveInHierarchy && o.GetComponent<ViewExcluded>() == null && !BelowFallLimit(body))
            {
                var col = considerColliderSize ? o.GetComponent<Collider>() : null;
                if (col != null)
                {
                    var b = col.Bounds;
                    var c = b.Center;
                    var e = b.Extents;
                    bodyPoints.Add(c + new Vector3(e.X, 0, 0));
                    bodyPoints.Add(c - new Vector3(e.X, 0, 0));
                    bodyPoints.Add(c + new Vector3(0, e.Y, 0));
                    bodyPoints.Add(c - new Vector3(0, e.Y, 0));
                    bodyPoints.Add(c + new Vector3(0, 0, e.Z));
                    bodyPoints.Add(c - new Vector3(0, 0, e.Z));
                }
                else
                {
                    bodyPoints.Add(body.WorldCenterOfMass);
                }
            }
            if (o.GetComponent<IronBall>() != null) continue;
            if (!bodyControllers.TryGetValue(body, out var bc))
            {
                var detector = o.GetComponent<TouchDetector>();
                if (detector == null)
                {
                    detector = o.AddComponent<TouchDetector>();
                    detector.SetAutoCollider();
                }
                bc = new BodyController { zFixPid = new PidController1(zFix), touchDetector = detector };
                bodyControllers.Add(body, bc);
            }
            float f = bc.zFixPid.Update(body.WorldCenterOfMass.Z, 0, deltaTime);
            body.AddForce(new Vector3(0, 0, f * body.Mass));
        }
    }

    public void OnTargetsTouch(Collider? collider0, Collider? collider1, Vector3? hitPoint)
    {
        if (collider0 == null || collider1 == null) return;
        for (int i = 0; i < targets.Length; i++) CheckTargetTouch(i, collider0, collider1, hitPoint);
    }

    void CheckTargetTouch(int i, Collider a, Collider b, Vector3? hitPoint)
    {
        var pair = targets[i];
        bool straight = pair.collider0 == a && pair.collider1 == b;
        bool swapped = pair.collider0 == b && pair.collider1 == a;
        if (!straight && !swapped || targetStates[i] != null) return;
        var c0 = swapped ? b : a;
        var c1 = swapped ? a : b;
        foreach (var o in pair.enableObjects) o?.SetActive(true);
        var j0 = pair.collider0Jointed ?? c0;
        var j1 = pair.collider1Jointed ?? c1;
        var body0 = Main.GetOwner<RigidBody>(j0.Transform);
        var body1 = Main.GetOwner<RigidBody>(j1.Transform);
        if (body0 != null && body1 != null)
        {
            if (targetJointType == TargetJointType.Configurable)
            {
                var p = hitPoint ?? (c0.Bounds.Center + c1.Bounds.Center) * 0.5f;
                var anchor0 = body0.Transform.InverseTransformPoint(pair.jointAnchor0 != null ? pair.jointAnchor0.Position : p);
                var anchor1 = body1.Transform.InverseTransformPoint(pair.jointAnchor1 != null ? pair.jointAnchor1.Position : p);
                if (body0 != body1)
                {
                    var joint = body0.SceneObject.AddComponent<ConfigurableJoint>();
                    joint.connectedBody = body1;
                    joint.autoConfigureConnectedAnchor = false;
                    joint.anchor = anchor0;
                    joint.connectedAnchor = anchor1;
                    joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
                    joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Free;
                }
            }
            else if (body0 != body1)
            {
                body0.SceneObject.AddComponent<FixedJoint>().connectedBody = body1;
            }
            var state = new TargetState { followingTransform0 = body0.Transform, followingTransform1 = body1.Transform };
            var prefab = pair.kissEffectPrefabOverride ?? kissEffectPrefab;
            if (prefab != null)
            {
                var effect = SceneObject.Instantiate(prefab, Transform);
                effect.SceneObject.SetActive(true);
                effect.Transform.Position = (body0.WorldCenterOfMass + body1.WorldCenterOfMass) * 0.5f;
                effect.Play();
                state.effect = effect;
            }
            targetStates[i] = state;
            kissCount++;
        }
        foreach (var o in pair.disableObjects) o?.SetActive(false);
    }

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    public int GetAndResetKissCount()
    {
        int n = kissCount;
        kissCount = 0;
        return n;
    }
}
