using Gumbrella.Engine;

namespace Gumbrella.Simulation;

/// <summary>How a played level ended.</summary>
public enum GameEnd
{
    /// <summary>Still being played.</summary>
    None,
    Won,
    /// <summary>The limit ran out (the continue offer declined) or a timer bomb went off.</summary>
    Lost,
    /// <summary>The board stayed without a legal move, or moves the bot chose kept being refused.</summary>
    Stuck,
    /// <summary>The level never started, or a game took longer than its time-out.</summary>
    TimedOut,
}

/// <summary>What one played level came to.</summary>
public sealed record GameResult(
    int Level, int Seed, GameEnd End, int Stars, int Score, int MovesMade, LIMIT LimitType,
    int LimitLeft, double GameSeconds, bool FirstBoardHadMove, int Errors, string? Note, int ScoreAtGoal = 0);

/// <summary>
/// A real game of one level, headless in virtual time: scene 1 is built as the game builds it,
/// the level opened as the desktop's --level opens it, and moves made through the touch path
/// (a press on a cell, a drag to its neighbour, a release). The continue offer is declined
/// through its give-up button, so a failed level ends in the failure menu.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Virtual seconds a level may take to come into play.</summary>
    const float StartTimeout = 60;
    /// <summary>Virtual seconds a move may take to come to rest.</summary>
    const float MoveTimeout = 120;
    /// <summary>Virtual seconds the bonus of a won level may take.</summary>
    const float PreWinTimeout = 900;
    /// <summary>Virtual seconds a still board may go without a legal move before the game counts as stuck.</summary>
    const float NoMoveTimeout = 12;
    /// <summary>Refused moves in a row before the game counts as stuck.</summary>
    const int MaxRefused = 5;

    readonly BoardView board = new();
    readonly List<BoardMove> legal = new();
    int errors;
    bool winSeen;

    GameSession(HeadlessHost host, int level, int seed)
    {
        Host = host;
        LevelNumber = level;
        Seed = seed;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    /// <summary>The level controller of this session's game.</summary>
    public LevelManager Level => ClassWide.In<LevelManager>(World)!;
    public int LevelNumber { get; }
    public int Seed { get; }
    /// <summary>The still board as the bots see it; read again before each move.</summary>
    public BoardView Board => board;
    public GameEnd End { get; private set; }
    public string? Note { get; private set; }
    /// <summary>Whether the board the level first came to rest on had a legal move.</summary>
    public bool FirstBoardHadMove { get; private set; }
    /// <summary>Times the continue offer was answered with its give-up button.</summary>
    public int ContinuesDeclined { get; private set; }
    /// <summary>Game-time seconds at which the level came into play.</summary>
    public double PlayStartedAt { get; private set; }

    /// <summary>Boots the game in a new world with the seed and opens the level; <see cref="End"/> says when it never came into play.</summary>
    /// <remarks>
    /// With <paramref name="levelText"/> that text is played in the place of level <paramref name="level"/>'s own file;
    /// with <paramref name="analytics"/> the game's events go to that service instead of the host's.
    /// </remarks>
    public static GameSession Start(int level, int seed, bool strictErrors = false, string? levelText = null, string? levelSource = null, IAnalytics? analytics = null) =>
        StartIn(null, level, seed, strictErrors, levelText, levelSource, analytics);

    /// <summary>
    /// As <see cref="Start"/>, in a host kept from game to game (a lab worker's) when one is given: its
    /// world is reset to a new one with the seed (<see cref="World.Reset"/>), and disposing the session
    /// leaves the host for the next game. With <paramref name="labGame"/> the game is one no one sees
    /// (<see cref="WorldOptions.Unseen"/>) that only plays the level (<see cref="GameBootOptions.PlayOnly"/>):
    /// the same game, without the work that only changes what is drawn or builds what it never opens.
    /// </summary>
    public static GameSession StartIn(HeadlessHost? kept, int level, int seed, bool strictErrors = false, string? levelText = null, string? levelSource = null, IAnalytics? analytics = null,
        bool labGame = false)
    {
        var options = new WorldOptions { Seed = seed, LogToConsole = false, StrictErrors = strictErrors, Unseen = labGame };
        HeadlessHost host;
        if (kept is null) host = new HeadlessHost(options);
        else
        {
            kept.Reset(options);
            host = kept;
        }
        if (analytics is not null) Analytics.UseIn(host.World, analytics);
        var session = Boot(host, level, new GameBootOptions { SkipLoadingScreen = true, StartLevel = level, LevelText = levelText, LevelSource = levelSource, PlayOnly = labGame });
        session.ownsHost = kept is null;
        return session;
    }

    /// <summary>Boots the game in the host's world with the options given (they should open the level) and waits for play.</summary>
    public static GameSession Boot(HeadlessHost host, int level, GameBootOptions options)
    {
        var session = new GameSession(host, level, host.World.Options.Seed);
        host.World.Log.LineWritten += session.OnLogLine;
        GameBoot.Start(host.World, options);
        host.Frame();
        session.WaitForStart();
        return session;
    }

    void OnLogLine(GameLog.LogLine line)
    {
        if (!line.IsError) return;
        errors++;
        FirstError ??= line.Text;
    }

    /// <summary>The first error line the game logged, if any.</summary>
    public string? FirstError { get; private set; }

    void WaitForStart()
    {
        if (!Host.TryRunUntil(() => LevelManager.THIS != null && LevelManager.THIS.World == World && IsTurn(), StartTimeout))
        {
            Finish(GameEnd.TimedOut, "the level did not come into play");
            return;
        }
        PlayStartedAt = Host.Elapsed;
        board.Read(Level);
        FirstBoardHadMove = board.LegalMoves(legal).Count > 0;
    }

    /// <summary>Playing on a still board with input free: a move may be made.</summary>
    public bool IsTurn()
    {
        var level = Level;
        return level.GameStatus == GameState.Playing && LevelSession.IsSettled(level);
    }

    /// <summary>
    /// Runs until a move may be made (true) or the level has ended (false). Declines the continue
    /// offer on the way; a board without a legal move is given time for the game's reshuffle.
    /// </summary>
    public bool WaitForTurn() => WaitForTurn(stopAtGoal: false);

    /// <summary>As <see cref="WaitForTurn()"/>; with <paramref name="stopAtGoal"/> a met goal ends the game as won at once, before the bonus of the moves left.</summary>
    public bool WaitForTurn(bool stopAtGoal)
    {
        double noMoveSince = -1;
        double deadline = Host.Elapsed + MoveTimeout;
        while (End == GameEnd.None)
        {
            var state = Level.GameStatus;
            if (state == GameState.PreWinAnimations && !winSeen)
            {
                winSeen = true;
                LimitLeftAtWin = Level.Limit;
                ScoreAtGoal = LevelManager.Score;
                if (stopAtGoal) { Finish(GameEnd.Won, null); break; }
                // The moves left fly in as flowers and every special piece is fired one by one: minutes on a level won early.
                deadline = Math.Max(deadline, Host.Elapsed + PreWinTimeout);
            }
            if (state == GameState.Win) { Finish(GameEnd.Won, null); break; }
            if (state == GameState.GameOver) { Finish(GameEnd.Lost, null); break; }
            if (state == GameState.PreFailed) { DeclineContinue(); continue; }
            if (IsTurn())
            {
                board.Read(Level);
                if (board.LegalMoves(legal).Count > 0) return true;
                if (noMoveSince < 0) noMoveSince = Host.Elapsed;
                else if (Host.Elapsed - noMoveSince > NoMoveTimeout) { Finish(GameEnd.Stuck, "no legal move and no reshuffle"); break; }
            }
            else
            {
                noMoveSince = -1;
            }
            if (Host.Elapsed > deadline) { Finish(GameEnd.TimedOut, $"the board did not come to rest within {MoveTimeout} s in state {state}"); break; }
            Host.Frame();
        }
        return false;
    }

    /// <summary>The legal moves of the still board, as last read by <see cref="WaitForTurn"/>.</summary>
    public IReadOnlyList<BoardMove> LegalMoves => legal;

    int refusedInARow;

    /// <summary>Drags the move through the touch path and runs until its swap has started or been refused; false when refused.</summary>
    public bool Play(BoardMove move)
    {
        int before = Level.moveID;
        LevelSession.Drag(Host, Level, move.Col, move.Row, move.Dir);
        // The slide takes 0.2 s; the swap's decision comes at its end.
        Host.TryRunUntil(() => Level.moveID != before || !Level.dragBlocked || Level.GameStatus != GameState.Playing, 2);
        if (Level.moveID != before)
        {
            refusedInARow = 0;
            return true;
        }
        if (++refusedInARow >= MaxRefused) Finish(GameEnd.Stuck, $"{MaxRefused} moves in a row refused, last {move}");
        return false;
    }

    /// <summary>Presses the continue offer's give-up button once the banner waits for an answer.</summary>
    void DeclineContinue()
    {
        if (ContinueOfferWaits(SceneObjects.PreFailed.Find(), out var giveUp))
        {
            Host.Click(giveUp);
            ContinuesDeclined++;
            return;
        }
        if (Host.Elapsed - PlayStartedAt > 3600) { Finish(GameEnd.TimedOut, "the continue offer never waited for an answer"); return; }
        Host.Frame();
    }

    /// <summary>
    /// Whether the continue offer's banner has stopped to wait for an answer; a press on its
    /// give-up button before that point is lost. Shared with the demo.
    /// </summary>
    public static bool ContinueOfferWaits(GameObject? offer, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameObject? giveUp)
    {
        giveUp = null;
        if (offer is not { activeInHierarchy: true }) return false;
        var clip = offer.GetComponent<Animator>()?.GetClip(AnimationManager.FailedClip);
        var button = offer.transform.Find("Banner/GiveUp")?.gameObject;
        if (clip is null || clip.speed != 0 || button is not { activeInHierarchy: true }) return false;
        giveUp = button;
        return true;
    }

    /// <summary>Plays the level out with a bot; returns what it came to.</summary>
    public GameResult PlayOut(IBot bot, double maxGameSeconds = 1800, bool stopAtGoal = false)
    {
        while (End == GameEnd.None && WaitForTurn(stopAtGoal))
        {
            if (Host.Elapsed - PlayStartedAt > maxGameSeconds)
            {
                Finish(GameEnd.TimedOut, $"still playing after {maxGameSeconds} s");
                break;
            }
            Play(bot.Choose(board, legal));
        }
        return Result();
    }

    void Finish(GameEnd end, string? note)
    {
        if (End != GameEnd.None) return;
        End = end;
        Note = note;
    }

    /// <summary>The result so far (final once <see cref="End"/> is set).</summary>
    public GameResult Result()
    {
        var level = LevelManager.THIS;
        return new GameResult(
            LevelNumber, Seed, End, End == GameEnd.Won && level.GameStatus == GameState.Win ? level.stars : 0, LevelManager.Score, level.moveID, level.limitType,
            End == GameEnd.Won ? LimitLeftAtWin : level.Limit, Host.Elapsed - PlayStartedAt, FirstBoardHadMove, errors, Note ?? FirstError, End == GameEnd.Won ? ScoreAtGoal : 0);
    }

    /// <summary>The score when the goal was met, before the moves left were turned into bonus pieces.</summary>
    public int ScoreAtGoal { get; private set; }

    /// <summary>Moves or seconds left when the goal was met, before the pre-win flowers spent them.</summary>
    public int LimitLeftAtWin { get; private set; }

    bool ownsHost = true;

    /// <summary>Ends the game's world, unless it lives in a host kept for the next game (<see cref="StartIn"/>).</summary>
    public void Dispose()
    {
        if (ownsHost) Close(Host);
    }

    /// <summary>
    /// Ends a headless world: disposing it tears its scene down, so components let go of
    /// class-wide events (the profile listens to the map's level taps); a world dropped without
    /// that stays reachable through them, and thousands of games run out of memory.
    /// </summary>
    public static void Close(HeadlessHost host) => host.Dispose();
}
