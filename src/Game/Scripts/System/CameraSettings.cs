using Orvane.Core;

namespace Pucker;

/// <summary>How the camera frames and follows a level; looked up on the level, then its table, then the game's default.</summary>
[Serializable]
public sealed class CameraSettings
{
    public bool fixOnDrag;
    public bool considerColliderSize;
    public bool useCustomControl;
    public float cameraTopMargin = 0.2f;
    public float cameraBottomMargin = 0.2f;
    public float cameraSideMargin = 0.2f;
    public float farClip;
    public float maxZDistance = float.MaxValue;
    public PidSettings positionPid = new(1f, 0.1f, 10f);
    public PidSettings rotationPid = new(10f, 1f, 10f);
}
