using System.Numerics;
using Orvane.Core;
using Orvane.HyperCasual;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// What a level's physics step works with: the step, the input, the camera and the lines the controls draw, and where
/// the bodies the camera frames are collected. Its owner keeps one and fills it in place every step.
/// </summary>
public sealed class PlayContext
{
    public float deltaTime;
    public FullScreenInputHandler input = null!;
    public Camera camera = null!;
    public ControlMode controlMode;

    /// <summary>Off while a stroke is drawn: the world stands still and the bodies are left as they are.</summary>
    public bool updatePhysics = true;

    public List<Vector3> bodyPoints = null!;
    public bool considerColliderSize;

    public Transform? dragLine;
    public LineRenderer? drawLine;
    public LineMeshRenderer? drawLine44;
    public float drawLine44DrawingWidth;
    public float drawLineDz;
    public int extraControlVersion;

    /// <summary>Fills every field in one go (no allocation).</summary>
    public void Set(float deltaTime, FullScreenInputHandler input, Camera camera, Transform? dragLine, List<Vector3> bodyPoints, bool considerColliderSize,
        ControlMode controlMode, LineRenderer? drawLine, LineMeshRenderer? drawLine44, float drawLine44DrawingWidth, bool updatePhysics, float drawLineDz,
        int extraControlVersion)
    {
        this.deltaTime = deltaTime;
        this.input = input;
        this.camera = camera;
        this.dragLine = dragLine;
        this.bodyPoints = bodyPoints;
        this.considerColliderSize = considerColliderSize;
        this.controlMode = controlMode;
        this.drawLine = drawLine;
        this.drawLine44 = drawLine44;
        this.drawLine44DrawingWidth = drawLine44DrawingWidth;
        this.updatePhysics = updatePhysics;
        this.drawLineDz = drawLineDz;
        this.extraControlVersion = extraControlVersion;
    }
}
