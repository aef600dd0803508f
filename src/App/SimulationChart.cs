/*
 * Turns a list of per-level results into one PNG. TryWrite groups the rows by skill, orders the
 * groups through SkillRank, adds each group's interval and line to a single plot, then sets axes
 * and title from the whole list and saves. Win rates and bounds come in as fractions and are
 * multiplied by 100 for the axis.
 */
namespace App;

/// <summary>
/// The simulator's chart: the skill ladder, win rate by level with one line per skill and its 95 % interval as a
/// band round it, so a crossing that the intervals cannot tell apart looks like one.
/// </summary>
public static class SimulationChart
{
    private static readonly Dictionary<string, ScottPlot.Color> SkillColours = new()
    {
        ["expert"] = ScottPlot.Color.FromHex("#1f77b4"),
        ["good"] = ScottPlot.Color.FromHex("#2ca02c"),
        ["average"] = ScottPlot.Color.FromHex("#ff7f0e"),
        ["careless"] = ScottPlot.Color.FromHex("#d62728"),
    };

    /// <summary>
    /// Returns false with the exception's message for the listed failures, such as an unwritable
    /// path or a native library that won't load; other exceptions reach the caller.
    /// </summary>
    public static bool TryWrite(IReadOnlyList<LevelSummary> levels, string path, string subject, out string? error)
    {
        error = null;
        try
        {
            var plot = new ScottPlot.Plot();
            // strongest first, so the legend reads down the ladder
            foreach (var g in levels.GroupBy(l => l.Skill).OrderByDescending(g => SkillRank(g.Key)))
            {
                // Sorted because the line joins its points in the order given.
                var rows = g.OrderBy(l => l.Level).ToList();
                double[] xs = rows.Select(l => (double)l.Level).ToArray();
                var colour = SkillColours.GetValueOrDefault(g.Key, ScottPlot.Color.FromHex("#7f7f7f"));
                // One level gives a band no width, so a lone row gets an error bar further down
                // instead.
                if (rows.Count > 1)
                {
                    var band = plot.Add.FillY(xs, rows.Select(l => l.WinHigh * 100).ToArray(), rows.Select(l => l.WinLow * 100).ToArray());
                    band.FillColor = colour.WithAlpha(0.12);
                    band.LineColor = ScottPlot.Colors.Transparent;
                }
                var win = plot.Add.Scatter(xs, rows.Select(l => l.WinRate * 100).ToArray());
                win.LegendText = g.Key;
                win.LineWidth = 2;
                win.Color = colour;
                win.MarkerSize = 5;
                if (rows.Count == 1)
                {
                    // Centre and half-height of the interval in percent: bounds 0.4 and 0.7 give
                    // 55 and 15, so the bar spans 40 to 70 even when the win rate is off centre.
                    var bar = plot.Add.ErrorBar(xs, [(rows[0].WinLow + rows[0].WinHigh) * 50], [(rows[0].WinHigh - rows[0].WinLow) * 50]);
                    bar.Color = colour;
                }
            }
            plot.Axes.Left.Label.Text = "win rate (%), band: 95 % interval";
            plot.Axes.Bottom.Label.Text = "level";
            plot.Axes.SetLimitsY(0, 102);
            // Min and Max throw on an empty list; the half-level margin keeps a single level from
            // collapsing the axis.
            if (levels.Count > 0) plot.Axes.SetLimitsX(levels.Min(l => l.Level) - 0.5, levels.Max(l => l.Level) + 0.5);
            int races = levels.Count == 0 ? 0 : levels.Max(l => l.Races);
            plot.Title($"Win rate by level and skill: {subject}, {races} races per level and skill");
            plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
            plot.SavePng(path, 1100, 600);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// An unparsed name gets -1, sorting it after skills with values from zero up.
    /// </summary>
    private static int SkillRank(string skill) => SkilledAutoplayer.TryParseSkill(skill, out var s) ? (int)s : -1;
}
