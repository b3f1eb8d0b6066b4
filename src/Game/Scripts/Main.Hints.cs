using System.Numerics;
using Pucker.Engine;
using Pucker.Engine.UI;

namespace Pucker;

/// <summary>
/// The hints a new player gets: on the first level a hand drags the first character towards the second until the
/// first press; when a clear unlocks a control, a caption and the hand point at its new button until it is picked;
/// on the first level with the throw control the hand taps where the level's solution throws first, until the
/// first throw. Each hint is given once a session: once the player has done it, it does not come back.
/// </summary>
public sealed partial class Main
{
    enum LevelHint
    {
        None = 0,
        Drag = 1,
        ThrowTap = 2,
    }

    HintHand? hintHand;
    ControlCaption? controlCaption;
    bool hintWidgetsFound;
    bool dragHintDone;
    bool throwHintDone;
    bool hintPointerWasDown;

    // The level index at which the throw control unlocks, as the unlocking rule gives it (-1: it never does).
    int throwUnlockIndex = -1;

    // Unlocked by the clear just made (announced in the level that loads next), and being announced now.
    ControlMode? unlockToAnnounce;
    ControlMode? announcing;

    LevelHint levelHint;
    Transform? tapBody;
    RigidBody? tapRigidBody;
    Vector3 tapPoint;

    public HintHand? HintHand => hintHand;

    public ControlCaption? ControlCaption => controlCaption;

    /// <summary>The control whose new button is being pointed at, if any.</summary>
    public ControlMode? AnnouncedControl => announcing;

    /// <summary>The first level with the throw control (-1 when the unlocking rule never gives it).</summary>
    public int ThrowUnlockIndex => throwUnlockIndex;

    /// <summary>
    /// Told, for each control the progress has unlocked, the level index it unlocks at, and whether the clear just
    /// made unlocked it here without the new-control window (which then announces it instead).
    /// </summary>
    void NoteControlUnlock(ControlMode mode, int unlockIndex, bool unlockedHere)
    {
        if (mode == ControlMode.Throw) throwUnlockIndex = unlockIndex;
        if (unlockedHere) unlockToAnnounce = mode;
    }

    /// <summary>Picks the hints of the level just loaded.</summary>
    void StartHints()
    {
        FindHintWidgets();
        announcing = unlockToAnnounce;
        unlockToAnnounce = null;
        levelHint = LevelHint.None;
        tapBody = null;
        tapRigidBody = null;
        hintHand?.Hide();
        controlCaption?.Hide();
        // A finger already down when the level comes is not a press in it.
        hintPointerWasDown = inputHandler?.MainPointer.Down == true;
        if (level == null) return;
        if (announcing is ControlMode m && ButtonRect(m) is RectTransform button)
            controlCaption?.Show(controlCaption.TextFor(m), button, mainUiCanvas?.ScaleFactor ?? 1);
        else announcing = null;
        if (sequence.Index == 0 && !dragHintDone && level.targets.Length > 0) levelHint = LevelHint.Drag;
        else if (sequence.Index == throwUnlockIndex && !throwHintDone && FindFirstThrow()) levelHint = LevelHint.ThrowTap;
    }

    void FindHintWidgets()
    {
        if (hintWidgetsFound || mainUiCanvas == null) return;
        hintWidgetsFound = true;
        foreach (var h in mainUiCanvas.GetComponentsInChildren<HintHand>(true))
        {
            hintHand = h;
            break;
        }
        foreach (var c in mainUiCanvas.GetComponentsInChildren<ControlCaption>(true))
        {
            controlCaption = c;
            break;
        }
    }

    // Where the level's committed solution throws first: the level's own proof of where a ball does its work.
    bool FindFirstThrow()
    {
        if (level == null || sequence.Table == null) return false;
        var text = Resources.Load<TextAsset>("Levels/" + sequence.Table.GetLevelPath(sequence.Index) + ".solution");
        if (text == null) return false;
        Solution solution;
        try
        {
            solution = Solution.Parse(text.Text);
        }
        catch (FormatException e)
        {
            Log.Warning("no throw hint: " + e.Message);
            return false;
        }
        foreach (var a in solution.Actions)
        {
            if (a.Kind != Solution.Kind.Tap) continue;
            var target = a.Targets[0];
            tapPoint = target.Point + new Vector3(target.Offset, 0);
            if (target.Body != null)
            {
                tapBody = level.Transform.Find(target.Body);
                if (tapBody == null) return false;
                tapRigidBody = tapBody.SceneObject.GetComponent<RigidBody>();
                tapPoint = new Vector3(target.Offset, 0);
            }
            return true;
        }
        return false;
    }

    RectTransform? ButtonRect(ControlMode mode)
    {
        int i = (int)mode;
        if ((uint)i >= (uint)controlModeButtons.Length || controlModeButtons[i] is not { } b || !b.SceneObject.ActiveInHierarchy) return null;
        return b.GetComponent<RectTransform>();
    }

    /// <summary>Once per frame: ends the hints the player has acted on and poses the hand on what is left.</summary>
    void UpdateHints(float dt)
    {
        if (hintHand == null) return;
        bool down = inputHandler?.MainPointer.Down == true;
        bool pressed = down && !hintPointerWasDown;
        hintPointerWasDown = down;
        if (level == null || level.End || !level.SceneObject.ActiveInHierarchy)
        {
            if (hintHand.Showing) hintHand.Hide();
            if (controlCaption != null && controlCaption.Showing) controlCaption.Hide();
            announcing = null;
            levelHint = LevelHint.None;
            return;
        }
        if (announcing is ControlMode picked && controlMode == picked)
        {
            announcing = null;
            controlCaption?.Hide();
        }
        if (pressed && levelHint == LevelHint.Drag)
        {
            levelHint = LevelHint.None;
            dragHintDone = true;
        }
        if (pressed && levelHint == LevelHint.ThrowTap && controlMode == ControlMode.Throw)
        {
            levelHint = LevelHint.None;
            throwHintDone = true;
        }

        float ppu = mainUiCanvas?.ScaleFactor ?? 1;
        // The new button first; on the first throw level the throw button until it is picked, then the target.
        var button = announcing is ControlMode a ? ButtonRect(a)
            : levelHint == LevelHint.ThrowTap && controlMode != ControlMode.Throw ? ButtonRect(ControlMode.Throw) : null;
        if (button != null)
        {
            var r = button.GetScreenRect();
            hintHand.ShowTap(new Vector2(r.Center.X, r.y + r.height * 0.62f), true, ppu);
        }
        // A level sliding in is drawn off its camera: points on its bodies wait until it stands still.
        else if (viewSlide is { Sliding: true })
        {
            if (hintHand.Showing) hintHand.Hide();
        }
        else if (levelHint == LevelHint.Drag && DragHintPoints(out var from, out var to))
        {
            hintHand.ShowDrag(from, to, ppu);
        }
        else if (levelHint == LevelHint.ThrowTap && ScreenPoint(TapTarget()) is Vector2 at)
        {
            hintHand.ShowTap(at, false, ppu);
        }
        else if (hintHand.Showing)
        {
            hintHand.Hide();
        }
        hintHand.ManualUpdate(dt);
        controlCaption?.ManualUpdate(dt);
    }

    // As the solution aims: at a body's centre of mass, or at a point of the world.
    Vector3 TapTarget() => tapRigidBody != null ? tapRigidBody.WorldCenterOfMass + tapPoint : tapBody != null ? tapBody.Position + tapPoint : tapPoint;

    bool DragHintPoints(out Vector2 from, out Vector2 to)
    {
        from = to = default;
        if (level == null || level.targets.Length == 0) return false;
        var t = level.targets[0];
        if (t.collider0 == null || t.collider1 == null || t.collider0.IsDestroyed || t.collider1.IsDestroyed) return false;
        if (ScreenPoint(t.collider0.Bounds.Center) is not Vector2 a || ScreenPoint(t.collider1.Bounds.Center) is not Vector2 b) return false;
        from = a;
        to = b;
        return true;
    }

    Vector2? ScreenPoint(Vector3 world)
    {
        if (mainCamera == null) return null;
        var s = mainCamera.WorldToScreenPoint(world);
        return s.Z > 0 ? new Vector2(s.X, s.Y) : null;
    }
}
