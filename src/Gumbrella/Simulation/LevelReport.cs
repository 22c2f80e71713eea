namespace Gumbrella.Simulation;

/// <summary>What the simulated games of one level came to.</summary>
public sealed class LevelReport
{
    public int Level { get; init; }
    /// <summary>The level file played, for a level that is not one of the shipped ones.</summary>
    public LevelFile? File { get; private set; }
    /// <summary>What the report names the level by: its number, or its file's name.</summary>
    public string Name => File?.Name ?? Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>The level's text: its file's, or the shipped level's.</summary>
    public string Text => File?.Text ?? ShippedLevels.Text(Level) ?? "";
    public string Bot { get; init; } = "";
    public LIMIT LimitType { get; init; }
    public int Games { get; init; }
    public int Wins { get; init; }
    public double WinRate => Games == 0 ? 0 : (double)Wins / Games;
    /// <summary>Games that ended with 0, 1, 2 and 3 stars (a lost game has 0).</summary>
    public int[] Stars { get; init; } = new int[4];
    /// <summary>Median moves or seconds left when the goal was met, over the wins.</summary>
    public double LimitLeftOnWins { get; init; }
    public double MedianScore { get; init; }
    /// <summary>Median score of the won games, the base of the star thresholds.</summary>
    public double MedianWinScore { get; init; }
    /// <summary>Scores at the 25th and 75th percentile of all games.</summary>
    public double ScoreP25 { get; init; }
    public double ScoreP75 { get; init; }
    public double MedianMoves { get; init; }
    /// <summary>Games in which the bot made no move at all.</summary>
    public int GamesWithoutMove { get; init; }
    /// <summary>Final scores of the wins at the 40th and 80th percentile, where the second and third stars belong.</summary>
    public double WinScoreP40 { get; init; }
    public double WinScoreP80 { get; init; }
    /// <summary>The score at the moment the goal was met, 10th percentile over the wins: a first star above it would hold wins back.</summary>
    public double GoalScoreP10 { get; init; }
    /// <summary>Games whose board stayed without a legal move, or that the bot could not play on.</summary>
    public int Stuck { get; init; }
    public int TimedOut { get; init; }
    /// <summary>Games whose first still board had no legal move (the game then rebuilds it).</summary>
    public int FirstBoardWithoutMove { get; init; }
    /// <summary>Error lines the game logged, over all games.</summary>
    public int Errors { get; init; }
    public string? FirstNote { get; init; }
    /// <summary>Mean real milliseconds per game; the one figure that differs between equal runs.</summary>
    public double MillisecondsPerGame { get; init; }
    public double MedianGameSeconds { get; init; }

    /// <summary>A 95% Wilson interval of the win rate.</summary>
    public (double low, double high) WinRateInterval
    {
        get
        {
            if (Games == 0) return (0, 1);
            const double z = 1.96;
            double n = Games, p = WinRate;
            double centre = (p + z * z / (2 * n)) / (1 + z * z / n);
            double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }

    /// <summary>The reports of every level in the games, in level order.</summary>
    public static List<LevelReport> From(IEnumerable<PlayedGame> games)
    {
        var reports = new List<LevelReport>();
        // Shipped levels in level order, then level files in the order given.
        foreach (var group in games.GroupBy(g => (g.Job.File, g.Job.Level)).OrderBy(g => g.Key.File is null ? 0 : 1).ThenBy(g => g.Key.File is null ? g.Key.Level : 0))
        {
            var report = Of(group.Key.Level, group.ToList());
            report.File = group.Key.File;
            reports.Add(report);
        }
        return reports;
    }

    static LevelReport Of(int level, List<PlayedGame> games)
    {
        var results = games.Select(g => g.Result).ToList();
        var wins = results.Where(r => r.End == GameEnd.Won).ToList();
        var stars = new int[4];
        foreach (var r in results) stars[Math.Clamp(r.Stars, 0, 3)]++;
        var scores = results.Select(r => (double)r.Score).ToList();
        return new LevelReport
        {
            Level = level,
            Bot = games.Count > 0 ? games[0].Job.Bot : "",
            LimitType = results.Count > 0 ? results[0].LimitType : LIMIT.MOVES,
            Games = results.Count,
            Wins = wins.Count,
            Stars = stars,
            LimitLeftOnWins = Median(wins.Select(r => (double)r.LimitLeft)),
            MedianScore = Median(scores),
            MedianWinScore = Median(wins.Select(r => (double)r.Score)),
            ScoreP25 = Percentile(scores, 0.25),
            ScoreP75 = Percentile(scores, 0.75),
            MedianMoves = Median(results.Select(r => (double)r.MovesMade)),
            GamesWithoutMove = results.Count(r => r.MovesMade == 0),
            WinScoreP40 = Percentile(wins.Select(r => (double)r.Score).ToList(), 0.4),
            WinScoreP80 = Percentile(wins.Select(r => (double)r.Score).ToList(), 0.8),
            GoalScoreP10 = Percentile(wins.Select(r => (double)r.ScoreAtGoal).ToList(), 0.1),
            Stuck = results.Count(r => r.End == GameEnd.Stuck),
            TimedOut = results.Count(r => r.End == GameEnd.TimedOut),
            FirstBoardWithoutMove = results.Count(r => !r.FirstBoardHadMove),
            Errors = results.Sum(r => r.Errors),
            FirstNote = results.Select(r => r.Note).FirstOrDefault(n => n != null),
            MillisecondsPerGame = games.Count == 0 ? 0 : games.Average(g => g.RealMilliseconds),
            MedianGameSeconds = Median(results.Select(r => r.GameSeconds)),
        };
    }

    public static double Median(IEnumerable<double> values) => Percentile(values.ToList(), 0.5);

    /// <summary>The value at a fraction of the sorted values, interpolated; 0 when there are none.</summary>
    public static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        double at = fraction * (sorted.Count - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(sorted.Count - 1, low + 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}

/// <summary>Star thresholds measured from simulated games.</summary>
public static class StarSuggestion
{
    /// <summary>
    /// The thresholds the games suggest: on a score level the first star is the goal and stays;
    /// elsewhere it sits at half the lowest scores seen when the goal was met, so meeting the goal
    /// is what wins. The second and third stars sit at the 40th and 80th percentile of the
    /// winning scores. Values are rounded to hundreds and kept rising.
    /// </summary>
    public static (int star1, int star2, int star3) For(LevelReport r, Target goal, int currentStar1)
    {
        static int Round(double v) => Math.Max(100, (int)Math.Round(v / 100) * 100);
        int s1 = goal == Target.SCORE ? currentStar1 : Math.Max(100, (int)Math.Floor(r.GoalScoreP10 * 0.5 / 100) * 100);
        if (r.Wins == 0) return (s1, s1 + 1000, s1 + 2000);
        int s2 = Math.Max(s1 + 100, Round(r.WinScoreP40));
        int s3 = Math.Max(s2 + 100, Round(r.WinScoreP80));
        return (s1, s2, s3);
    }
}
