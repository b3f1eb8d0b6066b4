using System.Numerics;
using Pucker;

namespace Pucker.LevelProbe;

/// <summary>One target pair as it stands when the level starts: the two heads by their paths under the level's root.</summary>
public readonly record struct PairStart(string Head0, Vector3 At0, string Head1, Vector3 At1);

/// <summary>What a level offers the obvious moves, read from a live level at its start.</summary>
public sealed record LevelStart(string Name, bool Tutorial, bool ThrowUnlocked, PairStart[] Pairs, int SolutionActions)
{
    /// <summary>The committed solution's actions as the player plays them at this index, when there is one.</summary>
    public IReadOnlyList<Pucker.Solution.Action>? SolutionPlayed { get; init; }
}

/// <summary>
/// The obvious moves a player tries first, written as solution actions so they go through the solution player and the
/// real input path. Every move plays each target pair in turn, so a level of two couples gets both.
/// </summary>
public static class Moves
{
    public const string Nothing = "nothing";
    public const string Solution = "solution";

    /// <summary>Every move's name, in the table's order; the committed solution last.</summary>
    public static readonly string[] All = [Nothing, "drag 0>1", "drag 1>0", "lift 0>1", "lift 1>0", "throw @1", "throw @0", Solution];

    // Beside the other's face, on the side the mover comes from; the committed solutions end a drag about there.
    const float Beside = 0.25f;
    const float Lift = 2.0f;
    const float CarrySeconds = 1.5f;
    const float HoldSeconds = 2f;
    const int Throws = 3;

    /// <summary>The actions of a move, or null when the level does not offer it (throwing before it unlocks).</summary>
    public static List<Pucker.Solution.Action>? Build(string move, LevelStart level)
    {
        var list = new List<Pucker.Solution.Action>();
        switch (move)
        {
            case Nothing:
                return list;
            case "drag 0>1":
            case "drag 1>0":
            case "lift 0>1":
            case "lift 1>0":
                bool lift = move.StartsWith("lift", StringComparison.Ordinal);
                bool forward = move.EndsWith("0>1", StringComparison.Ordinal);
                foreach (var p in level.Pairs)
                {
                    if (forward) Carry(list, p.Head0, p.At0, p.Head1, p.At1, lift);
                    else Carry(list, p.Head1, p.At1, p.Head0, p.At0, lift);
                }
                return list;
            case "throw @1":
            case "throw @0":
                if (!level.ThrowUnlocked) return null;
                list.Add(new(Pucker.Solution.Kind.Mode, [], 0, ControlMode.Throw));
                foreach (var p in level.Pairs)
                {
                    var at = move.EndsWith('1') ? p.Head1 : p.Head0;
                    for (int i = 0; i < Throws; i++)
                    {
                        list.Add(new(Pucker.Solution.Kind.Tap, [Body(at, Vector2.Zero)], 0, default));
                        list.Add(Wait(1));
                    }
                }
                return list;
            default:
                throw new ArgumentException("no move " + move);
        }
    }

    // Press the mover's head, carry it to just beside the other's face (over the top first when lifting), hold, let go.
    static void Carry(List<Pucker.Solution.Action> list, string mover, Vector3 from, string other, Vector3 to, bool lift)
    {
        float side = from.X <= to.X ? -Beside : Beside;
        var beside = Body(other, new Vector2(side, 0));
        list.Add(new(Pucker.Solution.Kind.Press, [Body(mover, Vector2.Zero)], 0, default));
        if (lift)
        {
            float top = MathF.Max(from.Y, to.Y) + Lift;
            list.Add(new(Pucker.Solution.Kind.Move, [Point(from.X, top)], CarrySeconds * 0.6f, default));
            list.Add(new(Pucker.Solution.Kind.Move, [Point(to.X + side, top)], CarrySeconds * 0.6f, default));
            list.Add(new(Pucker.Solution.Kind.Move, [beside], CarrySeconds * 0.6f, default));
        }
        else
        {
            list.Add(new(Pucker.Solution.Kind.Move, [beside], CarrySeconds, default));
        }
        list.Add(Wait(HoldSeconds));
        list.Add(new(Pucker.Solution.Kind.Release, [], 0, default));
        list.Add(Wait(0.5f));
    }

    static Pucker.Solution.Action Wait(float seconds) => new(Pucker.Solution.Kind.Wait, [], seconds, default);

    static Pucker.Solution.Target Body(string path, Vector2 offset) => new(path, default, offset);

    static Pucker.Solution.Target Point(float x, float y) => new(null, new Vector3(x, y, 0), Vector2.Zero);
}
