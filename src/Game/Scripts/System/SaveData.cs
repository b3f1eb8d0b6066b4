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

    public void IncrementKissCount(int delta) => kissCount += delta;
}
