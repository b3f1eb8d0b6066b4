using System.Globalization;
using System.Numerics;
using Orvane.Core;
using Pucker.Engine;
using Pucker.Engine.Tweening;

namespace Pucker;

/// <summary>
/// Where the camera goes: each physics step it frames the level's bodies, holds still under a dragging finger and
/// eases back after, and over the wait after a clear draws in towards the kiss.
/// </summary>
public sealed class CameraDirector
{
    /// <summary>Seconds over which the framing returns after a drag held the camera still.</summary>
    public const float returnSeconds = 0.8f;

    /// <summary>How much of the way to the kiss the camera's goal comes over the clear wait.</summary>
    public const float kissPushShare = 0.3f;

    /// <summary>The camera never pushes in closer than this (metres).</summary>
    public const float kissPushMinDistance = 1.6f;

    PhysicCameraController? controller;
    Camera? camera;
    Vector3 forward = Vector3.UnitZ;

    // The camera's own place in its rig at start.
    Vector3? home;

    bool goalHeld;
    Vector3 heldGoal;
    float goalReturnTime = returnSeconds;

    bool pushing;
    float pushTime;
    float pushSeconds = 1;

    /// <summary>The camera's goal is being drawn towards the kiss (during the wait after a clear).</summary>
    public bool Pushing => pushing;

    /// <summary>Where the framing alone put the camera's goal in the last physics step, before the push towards the kiss.</summary>
    public Vector3 FramingGoal { get; private set; }

    /// <summary>The way the camera looked at start: the framing and the push keep to it.</summary>
    public Vector3 Forward => forward;

    /// <summary>Notes how the camera stands at start.</summary>
    public void Start(Camera? camera, PhysicCameraController? controller)
    {
        this.camera = camera;
        this.controller = controller;
        if (camera != null)
        {
            forward = camera.Transform.Forward;
            home = camera.Transform.LocalPosition;
        }
    }

    /// <summary>A level has loaded: the rig takes its settings and, unless a level maker's reload keeps the view, starts framed.</summary>
    public void StartLevel(CameraSettings settings, Level level, List<Vector3> points, bool reload, int pushPair)
    {
        if (controller == null) return;
        if (settings.useCustomControl)
        {
            controller.SetKinematic(true);
            return;
        }
        controller.SetKinematic(false);
        controller.OverridePidSettings(settings.positionPid, settings.rotationPid);
        // The framing is measured from where the camera stood at start, not from where the last level left it
        // (after a push-in, say), so a level frames the same, to the last bit, whatever came before it.
        if (!reload && camera != null && home is Vector3 h) camera.Transform.LocalPosition = h;
        goalHeld = false;
        goalReturnTime = returnSeconds;
        UpdateGoal(settings, level, points, pushPair);
        // A reload for a level maker keeps the view, so the change is seen in place.
        if (!reload) controller.Converge();
    }

    /// <summary>Once per physics step: the goal that frames the points, held while a finger drags, then drawn towards the kiss.</summary>
    public void UpdateGoal(CameraSettings c, Level? level, List<Vector3> points, int pushPair)
    {
        if (controller == null) return;
        // The world under a held finger stays put, so the body goes where the finger is; after the kiss the camera
        // is free to push in.
        if (c.fixOnDrag && level != null && level.Dragging && !level.End)
        {
            goalHeld = true;
            heldGoal = controller.PositionGoal;
            return;
        }
        if (goalHeld)
        {
            goalHeld = false;
            goalReturnTime = 0;
        }
        controller.FitByMove(forward, c.cameraTopMargin, c.cameraBottomMargin, c.cameraSideMargin, c.cameraSideMargin, points);
        float zMax = Math.Min(c.maxZDistance, camera?.FarClipPlane ?? float.MaxValue);
        var goal = controller.PositionGoal;
        if (-goal.Z > zMax)
        {
            goal.Z = -zMax;
            controller.SetPositionGoal(goal);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Z clamped: ({0:F2}, {1:F2}, {2:F2})", goal.X, goal.Y, goal.Z));
        }
        if (goalReturnTime < returnSeconds)
        {
            // Let go, the framing comes back over a moment instead of at once: no lurch after a long drag.
            goalReturnTime += Time.FixedDeltaTime;
            float k = Easing.Evaluate(Ease.InOutSine, goalReturnTime / returnSeconds);
            controller.SetPositionGoal(heldGoal + (controller.PositionGoal - heldGoal) * k);
        }
        PushTowardsKiss(level, pushPair);
    }

    /// <summary>The clear: the push towards the kissing pair starts, to last the wait (half a second at least).</summary>
    public void StartPush(bool any, float wait)
    {
        pushing = any;
        pushTime = 0;
        pushSeconds = MathF.Max(wait, 0.5f);
    }

    public void StopPush() => pushing = false;

    // Once per physics step, after the framing goal was found: draw it towards the kissing pair.
    void PushTowardsKiss(Level? level, int pushPair)
    {
        if (controller != null) FramingGoal = controller.PositionGoal;
        if (!pushing || controller == null || level?.Kisses.KissPoint(pushPair) is not Vector3 kiss) return;
        pushTime += Time.FixedDeltaTime;
        float k = Easing.Evaluate(Ease.InOutSine, pushTime / pushSeconds);
        var goal = controller.PositionGoal;
        float depth = Vector3.Dot(kiss - goal, forward);
        if (depth <= kissPushMinDistance) return;
        float closer = MathF.Max(depth * (1 - kissPushShare), kissPushMinDistance);
        var close = kiss - forward * closer;
        controller.SetPositionGoal(goal + (close - goal) * k);
    }
}
