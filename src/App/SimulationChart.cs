/*
 * Plots the simulator's summary as a PNG with ScottPlot, with levels along the bottom and one
 * vertical axis for each curve. TryWrite reports expected failures through its result and error
 * text, so the caller can go on without a chart.
 */
namespace App;

/// <summary>The simulator's chart: win rate and race duration per level, on two axes.</summary>
public static class SimulationChart
{
    public static bool TryWrite(IReadOnlyList<LevelSummary> levels, string path, out string? error)
    {
        error = null;
        try
        {
            double[] xs = levels.Select(l => (double)l.Level).ToArray();
            var plot = new ScottPlot.Plot();
            // WinRate is a fraction: 0.85 is plotted as 85.
            var win = plot.Add.Scatter(xs, levels.Select(l => l.WinRate * 100).ToArray());
            win.LegendText = "win rate (%)";
            win.LineWidth = 2;
            var duration = plot.Add.Scatter(xs, levels.Select(l => l.AverageSeconds).ToArray());
            duration.LegendText = "race duration (s)";
            duration.LineWidth = 2;
            // Without its own axis, a duration in seconds would be read off the percentage scale.
            duration.Axes.YAxis = plot.Axes.Right;
            plot.Axes.Left.Label.Text = "win rate (%)";
            plot.Axes.Right.Label.Text = "average race duration (s)";
            plot.Axes.Bottom.Label.Text = "level";
            // Ending at 105 keeps a 100% line clear of the frame.
            plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
            plot.Title($"Simulated races: {levels.Sum(l => l.Races)} over {levels.Count} levels");
            plot.ShowLegend();
            plot.SavePng(path, 1000, 560);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }
}
