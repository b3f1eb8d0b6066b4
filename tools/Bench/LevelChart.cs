/*
 * Draws the measured rows with ScottPlot and saves the picture as a PNG. Each row becomes a pair
 * of bars and a load point at x = its index, and the limits from LevelBench and the overhead
 * result are laid over them. Frame and physics times read on the left axis and load times on the
 * right, with both ranges set from the data and the limits together. Saving comes last, and a file
 * error there ends in a console message.
 */
using System.Globalization;
using ScottPlot;

namespace Bench;

/// <summary>The level table as a PNG: frame and physics time per level as bars, load time as points, the bars as dashed lines.</summary>
public static class LevelChart
{
    public static void Write(string file, string table, IReadOnlyList<LevelRow> rows, int busiest, LevelOverhead.Result overhead)
    {
        var plot = new Plot();
        // Index is the x position, while the busiest level is read as rows[busiest] and drawn at x
        // = busiest, so Index has to match the list position. The list can't be empty.
        double[] at = rows.Select(r => (double)r.Index).ToArray();
        // At width 0.4 and offsets of 0.2 the two bars meet at the index: level 3 has frame from
        // 2.6 to 3.0 and physics from 3.0 to 3.4.
        var frame = plot.Add.Bars(at.Select(x => x - 0.2).ToArray(), rows.Select(r => r.FrameMs).ToArray());
        frame.LegendText = "frame (ms)";
        frame.Color = Colors.SteelBlue;
        var physics = plot.Add.Bars(at.Select(x => x + 0.2).ToArray(), rows.Select(r => r.PhysicsMs).ToArray());
        physics.LegendText = "physics step (ms)";
        physics.Color = Colors.DarkOrange;
        foreach (var b in frame.Bars.Concat(physics.Bars)) b.Size = 0.4;

        // A frame at 60 Hz lasts 16.667 ms; divided by BarSpeed it is the longest frame that still
        // reaches that speed. A BarSpeed of 10 would give 1.667 ms.
        var speedBar = plot.Add.HorizontalLine(1000.0 / 60.0 / LevelBench.BarSpeed);
        speedBar.LegendText = FormattableString.Invariant($"frame bar: {LevelBench.BarSpeed:F0}x real time ({1000.0 / 60.0 / LevelBench.BarSpeed:F3} ms)");
        speedBar.LinePattern = LinePattern.Dashed;
        speedBar.LineWidth = 2;
        speedBar.Color = Colors.SteelBlue.Darken(0.3);

        // The physics bar holds on the busiest level only, where the step was timed beside bare Jitter2.
        double physicsBar = overhead.RawMs * LevelBench.BarRatio;
        var bar = plot.Add.Line(busiest - 0.45, physicsBar, busiest + 0.45, physicsBar);
        bar.LegendText = FormattableString.Invariant($"physics bar on {rows[busiest].Name}: {LevelBench.BarRatio:F2} x raw Jitter2 ({physicsBar:F3} ms)");
        bar.LinePattern = LinePattern.Dashed;
        bar.LineWidth = 3;
        bar.Color = Colors.Crimson;
        var side = plot.Add.Marker(busiest + 0.2, overhead.OursMs, MarkerShape.FilledCircle, 9);
        side.Color = Colors.Crimson;
        side.LegendText = FormattableString.Invariant($"its step beside raw Jitter2 ({overhead.OursMs:F3} ms)");

        // Load time reads in tens of milliseconds, frames in tenths: it gets the right-hand axis.
        var load = plot.Add.Scatter(at, rows.Select(r => r.LoadMs).ToArray());
        load.LegendText = "load (ms, right axis)";
        load.LineWidth = 0;
        load.MarkerSize = 9;
        load.MarkerShape = MarkerShape.FilledDiamond;
        load.Color = Colors.SeaGreen;
        load.Axes.YAxis = plot.Axes.Right;
        var loadBar = plot.Add.HorizontalLine(LevelBench.BarLoadMs);
        loadBar.Axes.YAxis = plot.Axes.Right;
        loadBar.LegendText = FormattableString.Invariant($"load bar ({LevelBench.BarLoadMs:F0} ms, right axis)");
        loadBar.LinePattern = LinePattern.Dotted;
        loadBar.LineWidth = 2;
        loadBar.Color = Colors.SeaGreen.Darken(0.3);

        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(at, rows.Select(r => r.Name).ToArray());
        plot.Axes.Bottom.TickLabelStyle.Rotation = -45;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleRight;
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "milliseconds per frame / per physics step";
        plot.Axes.Right.Label.Text = "load milliseconds";
        // Takes in the frame bar too, so its line stays in view when the measured times are far
        // below it.
        double top = Math.Max(rows.Max(r => Math.Max(r.FrameMs, r.PhysicsMs)), 1000.0 / 60.0 / LevelBench.BarSpeed);
        // Different headroom on the two axes, so the two bar lines never lie on top of each other.
        plot.Axes.SetLimitsY(0, Math.Max(top, physicsBar) * 1.3, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(rows.Max(r => r.LoadMs), LevelBench.BarLoadMs) * 1.9, plot.Axes.Right);
        // Leaves 0.7 beyond the first and last index, room for the outer bars: 10 rows show -0.7
        // to 9.7.
        plot.Axes.SetLimitsX(-0.7, rows.Count - 0.3);
        plot.Title(FormattableString.Invariant($"catalogue {table}: each level standing, headless; physics ours/raw Jitter2 on the busiest {overhead.Ratio:F2} (bar {LevelBench.BarRatio:F2})"));
        plot.Legend.Alignment = Alignment.UpperLeft;
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        try
        {
            // Made absolute first, so a bare file name resolves to the current directory instead
            // of an empty one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Gives each level 60 pixels once the 1000 minimum is passed: 13 levels get 1000, 14
            // get 1040.
            plot.SavePng(file, Math.Max(1000, 60 * rows.Count + 200), 640);
            Console.WriteLine("chart written to " + Path.GetFullPath(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.WriteLine("cannot write chart " + file + ": " + e.Message);
        }
    }
}
