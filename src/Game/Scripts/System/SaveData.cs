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

    /// <summary>The highest stored index read as it is: above every start a run may ask for, far below an overflow.</summary>
    public const int MaxLevelIndex = int.MaxValue / 2;

    /// <summary>
    /// A stored index past any catalogue (an edited file, an old overflow) is brought down to where one more level
    /// cannot overflow; negative counts read as none.
    /// </summary>
    public void Repair()
    {
        levelIndex = Math.Clamp(levelIndex, 0, MaxLevelIndex);
        if (kissCount < 0) kissCount = 0;
    }
}
