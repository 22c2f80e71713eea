using Gumbrella.Simulation;

namespace Gumbrella.Tests.Levels;

/// <summary>
/// The level gate: every shipped level passes the level check and, played by the greedy bot and
/// by the casual bot, wins as often as its two bands in Levels/bands.txt say. A level fails when
/// its 95% interval is clear of a band, so a level that sits inside its band does not flicker in
/// and out with changes elsewhere; the full report is
/// <c>gumbrella-lab simulate all --runs 200 --bot greedy,casual --bands</c>.
/// </summary>
public class LevelGateTests
{
    /// <summary>Games per level: enough to tell bands some 0.3 wide apart. GUMBRELLA_GATE_RUNS changes it.</summary>
    static int Runs => int.TryParse(Environment.GetEnvironmentVariable("GUMBRELLA_GATE_RUNS"), out int n) && n > 0 ? n : 40;

    /// <summary>
    /// Games per level of the casual bot: three quarters of the greedy bot's, which still tells a
    /// level far off its band, and keeps the gate's second player to some half of its cost more.
    /// </summary>
    static int RunsOf(string bot) => bot == "casual" ? Math.Max(1, Runs * 3 / 4) : Runs;

    const int Seed = 2024;

    [Fact]
    public void Every_shipped_level_has_a_band_and_no_band_names_a_level_that_is_not_shipped()
    {
        var bands = LevelBands.Shipped();
        int count = ShippedLevels.Count;
        var missing = Enumerable.Range(1, count).Where(n => !bands.ContainsKey(n)).ToList();
        var extra = bands.Keys.Where(n => n < 1 || n > count).ToList();
        Assert.True(missing.Count == 0, "levels without a band: " + string.Join(", ", missing));
        Assert.True(extra.Count == 0, "bands of levels that are not shipped: " + string.Join(", ", extra));
    }

    [Fact]
    public void A_bands_table_with_a_reversed_band_or_a_level_twice_is_refused()
    {
        var row = LevelBands.Parse("# level greedy casual\n3 0.5 0.9  0.2 0.6 # a note\n\n")[3];
        Assert.Equal((0.5, 0.9, 0.2, 0.6, "a note"), (row.Greedy.Low, row.Greedy.High, row.Casual.Low, row.Casual.High, row.Note));
        Assert.Equal(row.Casual, row.For("casual"));
        Assert.Null(row.For("random"));
        Assert.Contains("line 1", Assert.Throws<FormatException>(() => LevelBands.Parse("3 0.9 0.5 0.1 0.2")).Message);
        Assert.Contains("line 2", Assert.Throws<FormatException>(() => LevelBands.Parse("\n3 0.5 0.9 0.3 0.1")).Message);
        Assert.Contains("has a band already", Assert.Throws<FormatException>(() => LevelBands.Parse("3 0.1 0.5 0 1\n3 0.2 0.6 0 1")).Message);
        Assert.Throws<FormatException>(() => LevelBands.Parse("3 0.1 0.5 0.1 1.5"));
        // A line with the greedy band only is refused: every level has both.
        Assert.Throws<FormatException>(() => LevelBands.Parse("3 0.1 0.5"));
    }

    [Fact]
    public void Every_level_passes_the_check_and_stays_inside_its_win_rate_band()
    {
        int count = ShippedLevels.Count;
        var failures = new List<string>();
        for (int n = 1; n <= count; n++)
            foreach (var p in LevelCheck.Problems(ShippedLevels.Text(n)!, "Levels/" + n)) failures.Add($"level {n}: {p}");

        var bands = LevelBands.Shipped();
        // Only wins count here, so a game ends when its goal is met, before the bonus of the moves left.
        // Both bots share one run, so the workers' copies of the game are loaded once.
        var jobs = LevelBands.Bots.SelectMany(bot => Simulator.Jobs(Enumerable.Range(1, count), RunsOf(bot), Seed, bot, toGoal: true)).ToList();
        var games = Simulator.Run(jobs, Environment.ProcessorCount);
        foreach (var bot in LevelBands.Bots)
        {
            foreach (var r in LevelReport.From(games.Where(g => g.Job.Bot == bot)))
            {
                string rate = $"{bot} won {r.Wins} of {r.Games} ({r.WinRate:0.00})";
                if (bands.TryGetValue(r.Level, out var row) && row.For(bot) is { } band && LevelBands.Judge(r, band) == BandVerdict.Outside)
                    failures.Add($"level {r.Level}: {rate}, outside its band {band}");
                // A stuck game is a board the game left without a move, or a move it refused that the bot was told stands.
                if (r.Stuck + r.TimedOut > 0) failures.Add($"level {r.Level}: {bot}: {r.Stuck} games stuck and {r.TimedOut} timed out ({r.FirstNote})");
                if (r.Errors > 0) failures.Add($"level {r.Level}: {bot}: the game logged {r.Errors} errors ({r.FirstNote})");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
