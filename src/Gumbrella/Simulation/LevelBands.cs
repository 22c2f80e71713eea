using System.Globalization;

namespace Gumbrella.Simulation;

/// <summary>A range of win rates, both ends included.</summary>
public readonly record struct WinBand(double Low, double High)
{
    public bool Contains(double rate) => rate >= Low - 1e-9 && rate <= High + 1e-9;

    public override string ToString() => $"{Low:0.00}-{High:0.00}";
}

/// <summary>
/// What a level is made for: the share of games the greedy bot should win, the share the casual
/// bot should win, and a note on what the level is about.
/// </summary>
public sealed record LevelBand(int Level, WinBand Greedy, WinBand Casual, string Note)
{
    /// <summary>The band of the bot of that name; none for a bot the table does not judge.</summary>
    public WinBand? For(string bot) => bot switch
    {
        "greedy" => Greedy,
        "casual" => Casual,
        _ => null,
    };
}

/// <summary>
/// The table of target bands, shipped beside the levels as Levels/bands.txt: one line per level,
/// "level greedy-low greedy-high casual-low casual-high note", with # starting a comment.
/// </summary>
public static class LevelBands
{
    public const string ResourceName = "LevelBands";

    /// <summary>The bots the table gives a band, strongest first.</summary>
    public static readonly string[] Bots = { "greedy", "casual" };

    /// <summary>The shipped table, by level.</summary>
    public static Dictionary<int, LevelBand> Shipped()
    {
        var text = LevelText.ReadResource(ResourceName) ?? throw new InvalidOperationException("the game ships no level bands");
        return Parse(text);
    }

    public static Dictionary<int, LevelBand> Parse(string text)
    {
        var bands = new Dictionary<int, LevelBand>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw;
            int hash = line.IndexOf('#');
            string note = "";
            if (hash >= 0)
            {
                note = line[(hash + 1)..].Trim();
                line = line[..hash];
            }
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            if (f.Length != 5
                || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || !TryBand(f[1], f[2], out var greedy) || !TryBand(f[3], f[4], out var casual))
                throw new FormatException($"bands line {lineNumber}: expected 'level greedy-low greedy-high casual-low casual-high' with 0 <= low <= high <= 1, got '{raw.Trim()}'");
            if (!bands.TryAdd(level, new LevelBand(level, greedy, casual, note)))
                throw new FormatException($"bands line {lineNumber}: level {level} has a band already");
        }
        return bands;
    }

    static bool TryBand(string lowText, string highText, out WinBand band)
    {
        band = default;
        if (!double.TryParse(lowText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double low)
            || !double.TryParse(highText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double high)
            || low < 0 || high > 1 || low > high)
            return false;
        band = new WinBand(low, high);
        return true;
    }

    /// <summary>
    /// How a report stands against its band: inside; outside, with the 95% interval of the win
    /// rate clear of the band (a real departure); or near, outside by its point value only.
    /// </summary>
    public static BandVerdict Judge(LevelReport report, WinBand band)
    {
        if (band.Contains(report.WinRate)) return BandVerdict.Inside;
        var (low, high) = report.WinRateInterval;
        return high < band.Low || low > band.High ? BandVerdict.Outside : BandVerdict.Near;
    }
}

public enum BandVerdict { Inside, Near, Outside }

/// <summary>A one-line description of a level's goal and limit, read from its file.</summary>
public static class LevelSummary
{
    public static string Goal(int level) => Describe(LevelText.ReadResource("Levels/" + level.ToString(CultureInfo.InvariantCulture)) ?? "").goal;

    public static string Limit(int level) => Describe(LevelText.ReadResource("Levels/" + level.ToString(CultureInfo.InvariantCulture)) ?? "").limit;

    public static (string goal, string limit) Describe(string text)
    {
        string mode = "", limit = "", count = "", items = "", bombs = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("MODE", StringComparison.Ordinal)) mode = line[4..].Trim();
            else if (line.StartsWith("LIMIT", StringComparison.Ordinal)) limit = line[5..].Trim();
            else if (line.StartsWith("COLLECT COUNT", StringComparison.Ordinal)) count = line[13..].Trim();
            else if (line.StartsWith("COLLECT ITEMS", StringComparison.Ordinal)) items = line[13..].Trim();
            else if (line.StartsWith("BOMTIMER", StringComparison.Ordinal)) bombs = line[8..].Trim();
        }
        string goal = mode switch
        {
            "0" => "score",
            "1" => "collect " + Pairs(count, items, "c"),
            "2" => "ingredient " + Pairs(count, items, "i"),
            "3" => "blocks",
            _ => "?",
        };
        if (bombs.Length > 0 && !bombs.StartsWith('0')) goal += " +bombs " + bombs;
        var l = limit.Split('/');
        string lim = l.Length >= 2 ? (l[0].Trim() == "1" ? l[1].Trim() + "s" : l[1].Trim() + "m") : "?";
        return (goal, lim);
    }

    static string Pairs(string count, string items, string prefix)
    {
        var c = count.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var it = items.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var parts = new List<string>();
        for (int i = 0; i < Math.Min(c.Length, it.Length); i++)
            if (c[i].Trim() != "0" && it[i].Trim() != "0") parts.Add($"{c[i].Trim()}{prefix}{it[i].Trim()}");
        return string.Join("+", parts);
    }
}
