/*
 * Declares the game's tests and turns the assigned group texts into typed settings.
 * OnCreateEntries fills the inherited entries, which FetchAssigned then looks up by name, so
 * CreateEntries has to run first. Until the fetch, the properties hold their initial values.
 */
using Orvane.HyperCasual;

namespace Pucker;

/// <summary>The game's A/B values: which catalogue, drag line, lighting, control unlocking, counter and level moves.</summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>
    /// Members may share a number and so compete for one slot: in slot 4 KissCounter, with two
    /// groups, displaces Bgm, with one. Bgm then finds no text with its prefix and reads its own
    /// first group, "0".
    /// </summary>
    public enum Test
    {
        LevelTable = 0,
        DragLine = 1,
        ClearWait = 1,
        LightingScene = 2,
        ExtraControl = 3,
        Bgm = 4,
        KissCounter = 4,
        LevelMove = 5,
        Count = 6,
    }

    public const string DefaultLevelTableName = "41ma2";

    public string LevelTableName { get; private set; } = "49";

    public int DragLineVersion { get; private set; } = 24;

    public string LightingSceneName { get; private set; } = "30";

    public int ExtraControlVersion { get; private set; } = 46;

    public int BgmVersion { get; private set; }

    public int LevelMoveVersion { get; private set; }

    public float ClearWait { get; private set; } = 2f;

    public int KissCounterVersion { get; private set; }

    protected override void OnCreateEntries()
    {
        Set("LevelTable", ["49", "50", "53"]);
        Set("DragLine", ["24"]);
        Set("ClearWait", ["2000"]);
        Set("LightingScene", ["30"]);
        Set("ExtraControl", ["46"]);
        Set("Bgm", ["0"]);
        Set("KissCounter", ["0", "40"]);
        Set("LevelMove", ["0"]);
    }

    void Set(string prefix, string[] values) => Set<Test>(prefix, values);

    public override void FetchAssigned(AbTestValueList values)
    {
        LevelTableName = values.GetTestGroupStringValue(entries["LevelTable"]);
        DragLineVersion = values.GetTestGroupIntValue(entries["DragLine"]);
        // The group is whole milliseconds: "2000" becomes 2 seconds, and text that is no integer
        // becomes 0.
        ClearWait = values.GetTestGroupIntValue(entries["ClearWait"]) * 0.001f;
        LightingSceneName = values.GetTestGroupStringValue(entries["LightingScene"]);
        ExtraControlVersion = values.GetTestGroupIntValue(entries["ExtraControl"]);
        BgmVersion = values.GetTestGroupIntValue(entries["Bgm"]);
        KissCounterVersion = values.GetTestGroupIntValue(entries["KissCounter"]);
        LevelMoveVersion = values.GetTestGroupIntValue(entries["LevelMove"]);
    }
}
