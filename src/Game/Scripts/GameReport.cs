/*
 * Keeps a list of level passes and turns it, with the attached Main's progress, into JSON for the
 * host's run report. Attach registers Build as a callback, so the section reflects the state at
 * the moment it is called. OnLevelStart appends a pass; OnKiss and OnLevelEnd change only the
 * newest one, so they do nothing before the first start.
 */
using System.Text.Json.Nodes;
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker;

/// <summary>The run report's "game" section: the catalogue, progress, and one entry per level pass played.</summary>
public sealed class GameReport
{
    sealed class Pass
    {
        public int index;
        public string name = "";
        public long startFrame;
        /// <summary>
        /// Stays -1 until the pass ends; a pass still open when the next one starts keeps it.
        /// </summary>
        public long endFrame = -1;
        public bool cleared;
        public int kisses;
    }

    readonly List<Pass> passes = new();
    Main? main;

    /// <summary>One level pass as the report lists it.</summary>
    public readonly record struct PassInfo(int Index, string Name, long StartFrame, long EndFrame, bool Cleared, int Kisses);

    public int PassCount => passes.Count;

    public PassInfo GetPass(int i)
    {
        var p = passes[i];
        return new PassInfo(p.index, p.name, p.startFrame, p.endFrame, p.cleared, p.kisses);
    }

    public void Attach(Main main)
    {
        this.main = main;
        GameHost.Current?.AddReportSection("game", Build);
    }

    public void OnLevelStart(Main main, Level level)
    {
        string name = level.SceneObject.Name;
        // Strips the seven-character suffix and any space before it: "Level 3 (Clone)" becomes
        // "Level 3".
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^7].TrimEnd();
        passes.Add(new Pass { index = main.CurrentLevelIndex, name = name, startFrame = Time.FrameCount });
    }

    public void OnKiss(int n)
    {
        if (passes.Count > 0) passes[^1].kisses += n;
    }

    public void OnLevelEnd(bool cleared)
    {
        if (passes.Count == 0) return;
        var p = passes[^1];
        // The first end wins: a repeated call can't change the frame or the cleared result.
        if (p.endFrame >= 0) return;
        p.endFrame = Time.FrameCount;
        p.cleared = cleared;
    }

    JsonNode Build()
    {
        var levels = new JsonArray();
        foreach (var p in passes)
        {
            levels.Add(new JsonObject
            {
                ["index"] = p.index,
                ["name"] = p.name,
                ["startFrame"] = p.startFrame,
                ["endFrame"] = p.endFrame,
                ["cleared"] = p.cleared,
                ["kisses"] = p.kisses,
            });
        }
        // Without an attached Main the section still builds, with a null table, zero counts and
        // Drag.
        var m = main;
        return new JsonObject
        {
            ["table"] = m?.LevelTableName,
            ["levelCount"] = m?.LevelTable?.Count ?? 0,
            ["currentLevelIndex"] = m?.CurrentLevelIndex ?? 0,
            ["savedLevelIndex"] = m?.SaveData.levelIndex ?? 0,
            ["kissCount"] = m?.SaveData.kissCount ?? 0,
            ["controlMode"] = (m?.ControlMode ?? ControlMode.Drag).ToString(),
            ["levels"] = levels,
        };
    }
}
