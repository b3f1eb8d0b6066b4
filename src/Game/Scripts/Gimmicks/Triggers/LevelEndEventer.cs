using Pucker.Engine;

namespace Pucker;

/// <summary>Runs its list once, in the first frame its level has ended cleared.</summary>
public sealed class LevelEndEventer : Behaviour
{
    public Level? level;
    public EventList? onLevelEnd = new();
    bool _isCompleted;

    protected override void Update()
    {
        if (_isCompleted || level == null || level.IsDestroyed) return;
        if (!level.End || !level.Cleared) return;
        onLevelEnd?.Invoke();
        _isCompleted = true;
    }
}
