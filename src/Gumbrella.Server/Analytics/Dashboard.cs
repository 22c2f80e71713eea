/*
 * Renders the level funnel as one HTML string. Page writes the head and totals, works out a column
 * width that both charts share, then appends the players chart, the win-rate chart and the table
 * to a single StringBuilder, so the order of the calls is the order on the page. The charts place
 * level i in column i and use the same margins and plot height, which lines their columns up.
 * Numbers are formatted with the invariant culture, because SVG needs a point as the decimal mark.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Gumbrella.Server.Analytics;

/// <summary>
/// The funnel as a page: a chart of the players who entered, won and lost each level, a chart of
/// each level's win rate against the greedy bot's band, and the numbers as a table. Everything
/// is drawn here as SVG; the page runs no script and loads nothing from elsewhere.
/// </summary>
public static class Dashboard
{
    /// <summary>No script, no outside source: the page is its own markup and its inline style.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";

    /// <summary>
    /// In pixels. The plot runs from y = 28 down to the base line at 248, and a chart is 288 high
    /// in all.
    /// </summary>
    const int Left = 56, Right = 16, Top = 28, PlotHeight = 220, Bottom = 40;
    const string EnteredColour = "#7A8CF0", WonColour = "#3DBB6B", LostColour = "#E5484D", BandColour = "#D9D4E8", InsideColour = "#2E9E5B", OutsideColour = "#E07A1F";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Page(IReadOnlyList<FunnelRow> rows, IReadOnlyDictionary<int, BotBand> bands, AnalyticsTotals totals)
    {
        var sb = new StringBuilder(16 * 1024);
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Gumbrella: level funnel</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style>
            body { font-family: sans-serif; margin: 24px; color: #2B1B3A; background: #FBF9FE; }
            h1 { font-size: 22px; margin: 0 0 4px; } h2 { font-size: 16px; margin: 24px 0 6px; }
            p.totals { margin: 0 0 8px; color: #5B4B6A; }
            svg { background: #FFFFFF; border: 1px solid #E4DFEE; }
            svg text { font-size: 11px; fill: #4B3B5A; }
            .key span { display: inline-block; width: 12px; height: 12px; margin: 0 4px 0 14px; vertical-align: -1px; }
            table { border-collapse: collapse; margin-top: 8px; font-size: 13px; }
            td, th { padding: 3px 10px; text-align: right; border-bottom: 1px solid #EEE9F5; }
            tr.outside td.rate { color: #C0620F; font-weight: bold; }
            </style></head><body>
            <h1>Level funnel</h1>
            """);
        sb.Append(Inv, $"<p class=\"totals\">{totals.Installs} players, {totals.Events} events, {totals.Dropped} dropped by full queues on the devices; {rows.Count} levels.</p>\n");
        // This return has to come before the charts: with no rows the slot width would divide by
        // zero and Max would throw.
        if (rows.Count == 0)
        {
            sb.Append("<p>No level has been played yet.</p></body></html>\n");
            return sb.ToString();
        }
        // Aims at a plot 880 pixels wide, within limits: 10 levels get 48 pixels each, 30 get 29,
        // and 100 get the minimum of 14, so that chart widens to 1472.
        int slot = Math.Clamp(880 / rows.Count, 14, 48);
        int width = Left + Right + slot * rows.Count;
        sb.Append("<h2>Players per level</h2>\n<div class=\"key\">")
          .Append($"<span style=\"background:{EnteredColour}\"></span>entered<span style=\"background:{WonColour}\"></span>won<span style=\"background:{LostColour}\"></span>lost</div>\n");
        PlayersChart(sb, rows, slot, width);
        sb.Append("<h2>Win rate of the plays that ended, against the greedy bot's band</h2>\n<div class=\"key\">")
          .Append($"<span style=\"background:{BandColour}\"></span>greedy bot's band<span style=\"background:{InsideColour}\"></span>inside<span style=\"background:{OutsideColour}\"></span>outside</div>\n");
        WinRateChart(sb, rows, bands, slot, width);
        NumbersTable(sb, rows, bands);
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    static void PlayersChart(StringBuilder sb, IReadOnlyList<FunnelRow> rows, int slot, int width)
    {
        // At least 1, so that the scale below is never zero, even when nobody entered, won or
        // lost.
        int most = Math.Max(1, rows.Max(r => Math.Max(r.PlayersEntered, Math.Max(r.PlayersWon, r.PlayersLost))));
        int step = NiceStep(most);
        // Rounds up to a whole number of steps, so the top grid line lies at or above the tallest
        // bar. A most of 23 has step 10 and top 30, with lines at 0, 10, 20 and 30.
        int top = (most + step - 1) / step * step;
        OpenChart(sb, "players", width, "Players who entered, won and lost each level");
        for (int v = 0; v <= top; v += step)
            GridLine(sb, width, Y(v, top), v.ToString(Inv));
        // Leaves about 6 pixels between levels: a slot of 48 gives bars of 14. The offset below
        // centres the three bars, here 3 pixels in from the slot's edge.
        float bar = Math.Max(2, (slot - 6) / 3f);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            float x = Left + i * slot + (slot - 3 * bar) / 2;
            sb.Append(Inv, $"<g class=\"level\" data-level=\"{r.Level}\">");
            Bar(sb, x, bar, r.PlayersEntered, top, EnteredColour, $"level {r.Level}: {r.PlayersEntered} entered");
            Bar(sb, x + bar, bar, r.PlayersWon, top, WonColour, $"level {r.Level}: {r.PlayersWon} won");
            Bar(sb, x + 2 * bar, bar, r.PlayersLost, top, LostColour, $"level {r.Level}: {r.PlayersLost} lost");
            LevelLabel(sb, i, slot, r.Level);
            sb.Append("</g>\n");
        }
        sb.Append("</svg>\n");
    }

    static void WinRateChart(StringBuilder sb, IReadOnlyList<FunnelRow> rows, IReadOnlyDictionary<int, BotBand> bands, int slot, int width)
    {
        OpenChart(sb, "win-rate", width, "Win rate of each level with the greedy bot's band behind it");
        for (int p = 0; p <= 100; p += 25)
            GridLine(sb, width, Top + PlotHeight - p / 100f * PlotHeight, p.ToString(Inv) + "%");
        // These hold the last dot drawn. A level without a rate leaves them alone, so the line
        // runs straight across the gap to the next level that has one.
        float? lastX = null, lastY = null;
        // SVG paints later elements over earlier ones, so each layer collects in its own builder
        // during the one pass over the rows.
        var line = new StringBuilder();
        var groups = new StringBuilder();
        var backs = new StringBuilder();
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            float cx = Left + i * slot + slot / 2f;
            groups.Append(Inv, $"<g class=\"level\" data-level=\"{r.Level}\">");
            bool hasBand = bands.TryGetValue(r.Level, out var band);
            if (hasBand)
            {
                // y grows downwards, so the band's high end gives the smaller y. The ends are
                // fractions: 0.5 to 0.8 runs from y = 138 up to y = 72. The height below is at
                // least 1, so a band of no width can still be seen.
                float y1 = Top + PlotHeight - (float)band.High * PlotHeight, y2 = Top + PlotHeight - (float)band.Low * PlotHeight;
                backs.Append(Inv, $"<rect class=\"band\" x=\"{cx - slot * 0.35f:0.#}\" y=\"{y1:0.#}\" width=\"{slot * 0.7f:0.#}\" height=\"{Math.Max(1, y2 - y1):0.#}\" fill=\"{BandColour}\"><title>level {r.Level}: the greedy bot wins {band}</title></rect>");
            }
            // No dot is drawn for a level where no play has ended, as its rate is null.
            if (r.WinRate is { } rate)
            {
                float cy = Top + PlotHeight - (float)rate * PlotHeight;
                // A level without a band counts as inside, since there is nothing to compare it
                // with. The hasBand test must come first, because `band` holds only a default
                // value then.
                var colour = !hasBand || band.Contains(rate) ? InsideColour : OutsideColour;
                groups.Append(Inv, $"<circle class=\"rate\" cx=\"{cx:0.#}\" cy=\"{cy:0.#}\" r=\"5\" fill=\"{colour}\"><title>level {r.Level}: {rate * 100:0.0}% of {r.Wins + r.Losses} plays won</title></circle>");
                if (lastX is not null) line.Append(Inv, $"<line x1=\"{lastX:0.#}\" y1=\"{lastY:0.#}\" x2=\"{cx:0.#}\" y2=\"{cy:0.#}\" stroke=\"#8C7AA8\" stroke-width=\"1.5\"/>");
                lastX = cx;
                lastY = cy;
            }
            LevelLabel(groups, i, slot, r.Level);
            groups.Append("</g>\n");
        }
        // The bands lie at the back; the line over them joins the dots from behind.
        sb.Append(backs).Append('\n').Append(line).Append(groups).Append("</svg>\n");
    }

    static void NumbersTable(StringBuilder sb, IReadOnlyList<FunnelRow> rows, IReadOnlyDictionary<int, BotBand> bands)
    {
        sb.Append("<h2>Numbers</h2>\n<table><tr><th>level</th><th>entered</th><th>won</th><th>lost</th><th>plays</th><th>wins</th><th>losses</th><th>win rate</th><th>greedy band</th></tr>\n");
        foreach (var r in rows)
        {
            bool hasBand = bands.TryGetValue(r.Level, out var band);
            // Follows the same rule as the dot's colour in the chart: a row is marked only when it
            // has both a band and a rate, and the rate lies outside. Keep the two in step.
            bool outside = hasBand && r.WinRate is { } w && !band.Contains(w);
            string rate = r.WinRate is { } x ? (x * 100).ToString("0.0", Inv) + "%" : "-";
            sb.Append(Inv, $"<tr{(outside ? " class=\"outside\"" : "")}><td>{r.Level}</td><td>{r.PlayersEntered}</td><td>{r.PlayersWon}</td><td>{r.PlayersLost}</td><td>{r.Entries}</td><td>{r.Wins}</td><td>{r.Losses}</td><td class=\"rate\">{rate}</td><td>{(hasBand ? WebUtility.HtmlEncode(band.ToString()) : "-")}</td></tr>\n");
        }
        sb.Append("</table>\n");
    }

    // ---- drawing ----

    static void OpenChart(StringBuilder sb, string id, int width, string label) =>
        sb.Append(Inv, $"<svg id=\"{id}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Top + PlotHeight + Bottom}\" viewBox=\"0 0 {width} {Top + PlotHeight + Bottom}\" role=\"img\" aria-label=\"{WebUtility.HtmlEncode(label)}\">\n");

    /// <summary>
    /// Value 0 lies on the base line at 248 and `top` at 28; 10 of 30 gives about 174.7. The cast
    /// comes before the division to avoid whole-number division, and `top` must not be zero.
    /// </summary>
    static float Y(int value, int top) => Top + PlotHeight - (float)value / top * PlotHeight;

    static void GridLine(StringBuilder sb, int width, float y, string label) =>
        sb.Append(Inv, $"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{width - Right}\" y2=\"{y:0.#}\" stroke=\"#EEE9F5\"/><text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{label}</text>\n");

    /// <summary>
    /// An SVG rect grows downwards from its y, so the bar starts at the value's height and reaches
    /// down to the base line. A value of 0 gives a height of 0.
    /// </summary>
    static void Bar(StringBuilder sb, float x, float w, int value, int top, string colour, string title)
    {
        float y = Y(value, top);
        sb.Append(Inv, $"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{w:0.#}\" height=\"{Top + PlotHeight - y:0.#}\" fill=\"{colour}\"><title>{title}</title></rect>");
    }

    static void LevelLabel(StringBuilder sb, int i, int slot, int level) =>
        sb.Append(Inv, $"<text x=\"{Left + i * slot + slot / 2f:0.#}\" y=\"{Top + PlotHeight + 16}\" text-anchor=\"middle\">{level}</text>");

    /// <summary>A step of 1, 2 or 5 times a power of ten that gives about four grid lines.</summary>
    static int NiceStep(int most)
    {
        // Splits a quarter of the maximum into a power of ten and a factor, then rounds the factor
        // up to 1, 2, 5 or 10. For 230, raw is 57.5, the power 10 and the factor 5.75, so the step
        // is 100; for 12, raw is 3 and the step 5. The lower bound of 1 inside the logarithm keeps
        // the power from falling below 1, so small maxima get whole steps.
        double raw = most / 4.0;
        double power = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(1, raw))));
        double step = raw / power <= 1 ? 1 : raw / power <= 2 ? 2 : raw / power <= 5 ? 5 : 10;
        return Math.Max(1, (int)(step * power));
    }
}
