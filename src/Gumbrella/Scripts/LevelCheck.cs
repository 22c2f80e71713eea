namespace Gumbrella;

/// <summary>What a level designer is told about a level file before anyone plays it.</summary>
public static class LevelCheck
{
    /// <summary>Every problem found, or none for a level that loads and can be played and won.</summary>
    public static List<string> Problems(string text, string source)
    {
        var problems = new List<string>();
        var level = new LevelManager();
        if (!level.TryLoadLevelText(text, source, out var error))
        {
            problems.Add(error ?? "it does not load");
            return problems;
        }
        if (level.Limit <= 0) problems.Add($"the limit is {level.Limit}: the level would end at once");
        if (!(level.star1 > 0 && level.star1 < level.star2 && level.star2 < level.star3))
            problems.Add($"star thresholds {level.star1}/{level.star2}/{level.star3} must be positive and rising");
        if (level.colorLimit < 2 || level.colorLimit > LevelManager.MaxColors)
            problems.Add($"{level.colorLimit} colours: a level needs 2 to {LevelManager.MaxColors}");
        int playable = 0, blocks = 0, buried = 0;
        for (int i = 0; i < level.maxCols * level.maxRows; i++)
        {
            var cell = level.levelSquaresFile[i];
            if (cell is null) { problems.Add($"row {i / level.maxCols + 1} is missing cells"); break; }
            if (cell.block != SquareTypes.NONE) playable++;
            if (cell.block == SquareTypes.BLOCK) blocks++;
            if (cell.block == SquareTypes.DOUBLEBLOCK) blocks += 2;
            // Hits on these cells go to the obstacle, which never breaks: the block under it stays for ever.
            if (cell.block is SquareTypes.BLOCK or SquareTypes.DOUBLEBLOCK && cell.obstacle is SquareTypes.UNDESTROYABLE or SquareTypes.GRILLE or SquareTypes.LEAFBASKET) buried++;
        }
        if (playable < 3) problems.Add("fewer than three playable cells");
        switch (level.target)
        {
            case Target.COLLECT:
                if (level.ingrCountTarget[0] + level.ingrCountTarget[1] <= 0 || (level.collectItems[0] == CollectItems.None && level.collectItems[1] == CollectItems.None))
                    problems.Add("a collect goal without a colour and a count");
                for (int i = 0; i < 2; i++)
                {
                    // ItemN is colour N - 1; a colour the board never deals can never be collected.
                    int colour = (int)level.collectItems[i] - 1;
                    if (level.collectItems[i] != CollectItems.None && level.ingrCountTarget[i] > 0 && colour >= level.colorLimit)
                        problems.Add($"collect goal {i + 1} asks for {level.collectItems[i]}, a colour this level's {level.colorLimit} colours never deal");
                }
                break;
            case Target.INGREDIENT:
                if (level.ingrCountTarget[0] + level.ingrCountTarget[1] <= 0 || (level.ingrTarget[0] == Ingredients.None && level.ingrTarget[1] == Ingredients.None))
                    problems.Add("an ingredient goal without an ingredient and a count");
                break;
            case Target.BLOCKS:
                if (blocks == 0) problems.Add("a block goal on a board without blocks");
                if (buried > 0) problems.Add($"{buried} block(s) under an indestructible block, a grille or a leaf basket can never be cleared");
                break;
        }
        return problems;
    }
}

/// <summary>What a few moves of a level played headless show that its file alone does not.</summary>
public static class LevelPlayCheck
{
    /// <summary>Game time a move may take to come to rest; a move that hits the cascade's pass limit takes a few minutes.</summary>
    const float SettleTimeout = 900;

    /// <summary>
    /// Plays <paramref name="moves"/> random moves that make lines and reports a level on which the
    /// game cannot go on: a move whose cascade never settles (refills that keep making lines), a
    /// board that never comes into play or to rest, an error the game logs. Empty when all is well
    /// or the level does not load (the file check reports that).
    /// </summary>
    public static List<string> Problems(string text, string source, int moves = 3, int seed = 1)
    {
        var problems = new List<string>();
        using var host = new HeadlessHost(new WorldOptions { Seed = seed, LogToConsole = false });
        string? firstError = null;
        host.World.Log.LineWritten += line => { if (line.IsError) firstError ??= line.Text; };
        var level = LevelSession.BuildScene(host.World);
        host.Frame();
        if (!LevelSession.Begin(level, text, source)) return problems;
        if (!host.TryRunUntil(() => LevelSession.IsReady(level), 60))
        {
            problems.Add("the level does not come into play");
            return problems;
        }
        var board = new Simulation.BoardView();
        var legal = new List<Simulation.BoardMove>();
        var pick = new Random(seed);
        for (int i = 0; i < moves && level.gameStatus == GameState.Playing; i++)
        {
            board.Read(level);
            if (board.LegalMoves(legal).Count == 0)
            {
                // The game rebuilds a board without a move; give it the time it takes.
                host.RunFor(5);
                board.Read(level);
                if (board.LegalMoves(legal).Count == 0) break;
            }
            var move = legal[pick.Next(legal.Count)];
            LevelSession.Drag(host, level, move.Col, move.Row, move.Dir);
            bool settled = host.TryRunUntil(() => LevelSession.IsSettled(level), SettleTimeout);
            if (level.movePasses >= LevelManager.MaxPassesPerMove)
            {
                problems.Add($"move {i + 1} ({move}) does not settle: its cascade ran {LevelManager.MaxPassesPerMove} passes, the refills keep making lines (too few colours for the board?)");
                return problems;
            }
            if (!settled)
            {
                problems.Add($"move {i + 1} ({move}) does not come to rest within {SettleTimeout} s of game time");
                return problems;
            }
        }
        if (firstError is not null) problems.Add("the game logged an error: " + firstError);
        return problems;
    }
}

/// <summary>The levels shipped inside the game.</summary>
public static class ShippedLevels
{
    /// <summary>The text of level n, or null past the last shipped level.</summary>
    public static string? Text(int n) => LevelText.ReadResource("Levels/" + n);

    /// <summary>Levels 1, 2, ... up to the first number that has no file.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            while (Text(n + 1) is not null) n++;
            return n;
        }
    }
}
