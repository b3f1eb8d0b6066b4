using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>Plays a scripted path of drifting, spinning pieces on its object, from the start on each activation.</summary>
public sealed class ParticleMovement : Behaviour
{
    public List<MovementSegment> segments = new();
    internal int currentSegmentIndex;
    float segmentTimer;
    Vector3 relativePosition;
    Quaternion relativeRotation = Quaternion.Identity;

    protected override void Start()
    {
        if (segments == null || segments.Count == 0)
        {
            Log.Warning("没有设置任何运动段！");
            return;
        }
        TakePlacement();
    }

    protected override void OnEnable()
    {
        TakePlacement();
        currentSegmentIndex = 0;
        segmentTimer = 0f;
    }

    protected override void Update()
    {
        if (segments == null || currentSegmentIndex < 0 || currentSegmentIndex >= segments.Count) return;
        var s = segments[currentSegmentIndex];
        float dt = Time.DeltaTime;
        if (s != null)
        {
            segmentTimer += dt;
            relativePosition += s.moveDirection * s.moveSpeed * dt;
            relativeRotation *= MathEx.Euler(s.rotationAngles * s.rotationSpeed * dt);
            Transform.SetLocalPositionAndRotation(relativePosition, relativeRotation);
        }
        // An empty entry in the list is passed over rather than stopping the path.
        if (s == null || segmentTimer >= s.duration)
        {
            currentSegmentIndex++;
            segmentTimer = 0f;
        }
    }

    void TakePlacement()
    {
        relativePosition = Transform.LocalPosition;
        relativeRotation = Transform.LocalRotation;
    }
}
