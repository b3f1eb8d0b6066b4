/*
 * Checks which controls and level buttons Main switches on for given test values and progress,
 * without loading a scene or running a frame. NewMain wires a bare Main to inactive buttons,
 * UseState gives it the values, table and save, and one TryEnable call then does the work. As the
 * buttons start inactive, an active one was switched on by that call. The host is kept for the
 * life of each test, as the scene objects are made inside it.
 */
using Orvane.HyperCasual;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Tests;

public sealed class ProgressionTests : IDisposable
{
    readonly GameHost host = GameHost.CreateHeadless(new LaunchOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds test values from texts such as "LevelMove_39". Slots not named stay null and so take
    /// their test's first value. CreateEntries has to come before FetchAssigned, which fills those
    /// entries.
    /// </summary>
    static AbTests Ab(params string[] assigned)
    {
        var ab = new AbTests();
        ab.CreateEntries();
        // One text per slot: prefix + "_" + value.
        var slots = new string[(int)AbTests.Test.Count];
        foreach (var a in assigned)
        {
            // Everything before the first underscore is the prefix. A text without one throws
            // here, because IndexOf gives -1.
            var prefix = a[..a.IndexOf('_')];
            // The prefix must be the exact name of an enum member, whose number is the slot; a
            // misspelt one throws in Enum.Parse.
            slots[(int)Enum.Parse<AbTests.Test>(prefix)] = a;
        }
        ab.FetchAssigned(new AbTestValueList(slots));
        return ab;
    }

    /// <summary>
    /// The names are placeholders "L0", "L1" and so on; what counts is n, as unlocks follow the
    /// table's length: with 30 levels they come at 15 and 30.
    /// </summary>
    static LevelTable Table(int n) => new() { rootPath = "Drag", levelNames = Enumerable.Range(0, n).Select(i => "L" + i).ToArray() };

    static (Main main, UiButton[] buttons, NewControlWindow window, UiButton prev, UiButton next, SceneObject moveRoot) NewMain()
    {
        var o = new SceneObject("Main");
        var main = o.AddComponent<Main>();
        // ToArray matters: the query is lazy, and going through it again would create a fresh set
        // of buttons that Main does not hold.
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var b = new SceneObject("Mode" + i).AddComponent<UiButton>();
            b.SceneObject.SetActive(false);
            return b;
        }).ToArray();
        main.controlModeButtons = buttons;
        var window = new SceneObject("NewControl").AddComponent<NewControlWindow>();
        window.viewRoot = new SceneObject("View");
        main.newControlWindow = window;
        var moveRoot = new SceneObject("Moves");
        moveRoot.SetActive(false);
        var prev = new SceneObject("Prev").AddComponent<UiButton>();
        var next = new SceneObject("Next").AddComponent<UiButton>();
        prev.SceneObject.SetActive(false);
        next.SceneObject.SetActive(false);
        main.levelMoveButtonsRoot = moveRoot;
        main.prevLevelButton = prev;
        main.nextLevelButton = next;
        return (main, buttons, window, prev, next, moveRoot);
    }

    [Theory]
    // ExtraControl 46 over 30 levels: throw at 15, draw at 30, never a window, multi-touch always.
    [InlineData(46, 14, true, new[] { false, false, false }, null, true)]
    [InlineData(46, 15, true, new[] { true, true, false }, null, true)]
    [InlineData(46, 30, true, new[] { true, true, true }, null, true)]
    // ExtraControl 40: the window announces a mode right after the clear that unlocks it, only then.
    [InlineData(40, 15, true, new[] { true, true, false }, ControlMode.Throw, false)]
    [InlineData(40, 15, false, new[] { true, true, false }, null, false)]
    [InlineData(40, 30, true, new[] { true, true, true }, ControlMode.Draw, false)]
    [InlineData(40, 31, true, new[] { true, true, true }, null, false)]
    // Below 24 nothing unlocks; 41 to 43 unlock draw first, at n.
    [InlineData(20, 60, true, new[] { false, false, false }, null, false)]
    [InlineData(42, 30, true, new[] { true, false, true }, ControlMode.Draw, false)]
    public void Controls_unlock_by_progress_and_the_extra_control_value(int version, int furthest, bool onClear, bool[] shown, ControlMode? announced, bool multiTouch)
    {
        var (main, buttons, window, _, _, _) = NewMain();
        // Must come before the enabling call, which decides from this state.
        main.UseState(Ab("ExtraControl_" + version), Table(30), new SaveData { levelIndex = furthest }, furthest);
        main.TryEnableControlButtons(onClear);
        // The cases show the order of the buttons: the second is throw and the third is draw. The
        // first appears together with whichever of them unlocks, since a choice needs two modes.
        Assert.Equal(shown, buttons.Select(b => b.SceneObject.ActiveSelf).ToArray());
        // A null announcement means the window must not be open, even when new buttons show.
        Assert.Equal(announced != null, window.CurrentPhase == NewControlWindow.Phase.Open);
        if (announced != null) Assert.Equal(2f, window.Timer);
        Assert.Equal(multiTouch, main.MultiTouchEnabled);
    }

    /// <summary>
    /// A round is the table's 10 levels. Value 0 keeps the buttons off at any progress, and with 39
    /// a furthest level of 4 is too early. At 12, level 0 has no previous one, level 12 is the
    /// furthest and has no next, and level 7 has both.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 5, false, false, false)]
    [InlineData(39, 4, 0, false, false, false)]
    [InlineData(39, 12, 0, true, false, true)]
    [InlineData(39, 12, 12, true, true, false)]
    [InlineData(39, 12, 7, true, true, true)]
    public void Level_move_buttons_show_after_a_whole_round(int version, int furthest, int current, bool root, bool prev, bool next)
    {
        var (main, _, _, prevButton, nextButton, moveRoot) = NewMain();
        main.UseState(Ab("LevelMove_" + version), Table(10), new SaveData { levelIndex = furthest }, current);
        main.TryEnableLevelMoveButtons();
        Assert.Equal(root, moveRoot.ActiveSelf);
        // Buttons under an inactive root are hidden whatever their own state, so there is nothing
        // more to check.
        if (!root) return;
        Assert.Equal(prev, prevButton.SceneObject.ActiveSelf);
        Assert.Equal(next, nextButton.SceneObject.ActiveSelf);
    }
}
