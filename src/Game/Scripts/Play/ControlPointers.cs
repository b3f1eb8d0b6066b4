using System.Numerics;
using Orvane.HyperCasual;

namespace Pucker;

/// <summary>
/// The pointer records every control mode reads, kept for the whole level, and the main pointer as it was last step.
/// </summary>
public sealed class ControlPointers
{
    readonly Dictionary<int, Pointing> pointings = new();
    bool multiTouchEnabled;

    // A press that began before this level loaded (a finger held through the last level's clear) is not a touch of
    // this level: it grabs, throws and draws nothing until it is released and pressed again.
    long startFrame = long.MinValue;

    /// <summary>The records by pointer id (a concrete dictionary: its value loop allocates nothing).</summary>
    public Dictionary<int, Pointing> All => pointings;

    public Vector2 LastMainPointer { get; private set; }

    public bool LastMainPointerDown { get; private set; }

    public void Start(bool multiTouchEnabled, long startFrame)
    {
        this.multiTouchEnabled = multiTouchEnabled;
        this.startFrame = startFrame;
        pointings.Clear();
    }

    /// <summary>Down, in a press that began after the level loaded.</summary>
    public bool IsDownHere(IPointer p) => p.Down && p.DownFrame > startFrame;

    /// <summary>Brings the records up to date: every tracked pointer with multi-touch on, else the main pointer only.</summary>
    public void Update(FullScreenInputHandler inputHandler)
    {
        foreach (var r in pointings.Values)
        {
            r.justUp = false;
            r.justDown = false;
            var p = Find(inputHandler, r.pointerId);
            if (p != null)
            {
                bool down = IsDownHere(p);
                if (r.down && !down) r.justUp = true;
                if (!r.down && down) r.justDown = true;
                r.down = down;
                r.screenPosition = p.ScreenPosition;
            }
            else if (r.down)
            {
                r.down = false;
                r.justUp = true;
            }
        }
        if (multiTouchEnabled)
        {
            foreach (var p in inputHandler.GetPointers()) AddRecordIfNew(p);
        }
        else
        {
            AddRecordIfNew(inputHandler.MainPointer);
        }
    }

    /// <summary>Remembers the main pointer for the next step's edges.</summary>
    public void EndStep(Vector2 mainPointer, bool mainPointerDown)
    {
        LastMainPointer = mainPointer;
        LastMainPointerDown = mainPointerDown;
    }

    IPointer? Find(FullScreenInputHandler inputHandler, int id)
    {
        if (multiTouchEnabled) return inputHandler.GetPointer(id);
        var main = inputHandler.MainPointer;
        return main.Id == id ? main : null;
    }

    void AddRecordIfNew(IPointer p)
    {
        if (pointings.ContainsKey(p.Id)) return;
        pointings.Add(p.Id, new Pointing
        {
            pointerId = p.Id,
            screenPosition = p.ScreenPosition,
            justDown = IsDownHere(p),
            justUp = false,
            down = IsDownHere(p),
        });
    }
}
