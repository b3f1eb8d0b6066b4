namespace Pucker;

/// <summary>The game's progress, kept as JSON text in the kit's user-data slot: {"levelIndex":N,"kissCount":M}.</summary>
public sealed class SaveData
{
    /// <summary>The furthest level reached; never decreases.</summary>
    public int levelIndex;

    /// <summary>Every kiss ever made.</summary>
    public int kissCount;

    public int LevelIndex => levelIndex;

    public int KissCount => kissCount;

    public void SetLevelIndex(int value) => levelIndex = value;

    // Saturating: a count that wrapped round would read as none.
    public void IncrementKissCount(int delta) => kissCount = (int)Math.Clamp((long)kissCount + delta, 0, int.MaxValue);

    /// <summary>
    /// A stored index past any catalogue (an edited file, an old overflow) is brought within the range a start may take,
    /// where one more level cannot overflow; negative counts read as none.
    /// </summary>
    public void Repair()
    {
        levelIndex = Math.Clamp(levelIndex, 0, Pucker.Engine.Hosting.LaunchOptions.MaxLevel);
        if (kissCount < 0) kissCount = 0;
    }
}
