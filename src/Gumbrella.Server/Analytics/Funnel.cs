using System.Globalization;
using System.Text;

namespace Gumbrella.Server.Analytics;

/// <summary>The share of games the level lab's greedy bot should win on a level, as the level's designer set it.</summary>
public readonly record struct BotBand(double Low, double High)
{
    public bool Contains(double rate) => rate >= Low - 1e-9 && rate <= High + 1e-9;
    public override string ToString() => Low.ToString("0.00", CultureInfo.InvariantCulture) + "-" + High.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>
/// The levels' bands, read from the table the game ships beside its levels (Levels/bands.txt,
/// built into the server): one line per level, "level low high # note".
/// </summary>
public static class BotBands
{
    const string Resource = "Gumbrella.Server.Analytics.bands.txt";
    static readonly Lazy<IReadOnlyDictionary<int, BotBand>> shipped = new(() =>
    {
        using var stream = typeof(BotBands).Assembly.GetManifestResourceStream(Resource);
        if (stream is null) return new Dictionary<int, BotBand>();
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    public static IReadOnlyDictionary<int, BotBand> Shipped => shipped.Value;

    /// <summary>Reads the table; a line it cannot read is left out.</summary>
    public static IReadOnlyDictionary<int, BotBand> Parse(string text)
    {
        var bands = new Dictionary<int, BotBand>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 3
                && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                && double.TryParse(f[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double low)
                && double.TryParse(f[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double high)
                && low >= 0 && high <= 1 && low <= high)
                bands.TryAdd(level, new BotBand(low, high));
        }
        return bands;
    }
}

/// <summary>The funnel as a text table for a terminal.</summary>
public static class FunnelTable
{
    public static string Write(IReadOnlyList<FunnelRow> rows, IReadOnlyDictionary<int, BotBand> bands, AnalyticsTotals totals)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(inv, $"{totals.Installs} players, {totals.Events} events, {totals.Dropped} dropped by full queues on the devices"));
        sb.AppendLine("level  entered    won   lost   plays   wins  losses  win rate  greedy band");
        foreach (var r in rows)
        {
            string rate = r.WinRate is { } w ? (w * 100).ToString("0.0", inv) + "%" : "-";
            string band = bands.TryGetValue(r.Level, out var b) ? b.ToString() + (r.WinRate is { } x && !b.Contains(x) ? " (outside)" : "") : "-";
            sb.AppendLine(string.Create(inv,
                $"{r.Level,5}  {r.PlayersEntered,7}  {r.PlayersWon,5}  {r.PlayersLost,5}  {r.Entries,6}  {r.Wins,5}  {r.Losses,6}  {rate,8}  {band}"));
        }
        if (rows.Count == 0) sb.AppendLine("(no level events yet)");
        return sb.ToString();
    }
}
