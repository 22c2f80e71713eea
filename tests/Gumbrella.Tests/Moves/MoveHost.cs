using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Moves;

/// <summary>
/// Scene 1 with a level controller, run headless in virtual time; moves go through the real
/// touch path (press on a piece, drag, release).
/// </summary>
sealed class MoveHost : IDisposable
{
    public MoveHost(int seed = 1)
    {
        Host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = seed });
        Level = LevelSession.BuildScene(World);
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LevelManager Level { get; }

    /// <summary>Starts a shipped level and waits until play has begun on its settled board.</summary>
    public void StartLevel(int n)
    {
        Assert.True(LevelSession.Begin(Level, n), $"level {n} did not load");
        Host.RunUntil(() => LevelSession.IsReady(Level), 10, "the level starting");
    }

    /// <summary>Lays out a board fixture on a level of the given limit and begins play on it at once.</summary>
    public void StartBoard(string fixture, LIMIT limit = LIMIT.MOVES, int moves = 20, int colors = 6)
    {
        Level.limitType = limit;
        Level.Limit = moves;
        Level.colorLimit = colors;
        Level.target = Target.SCORE;
        // Out of reach, so that no test board is won in the middle of its moves.
        Level.star1 = Level.star2 = Level.star3 = 10_000_000;
        LevelSession.BeginWithBoard(Level, fixture);
        // Let the pieces start and finish popping in.
        Host.RunFor(0.4f);
    }

    public Square Cell(int col, int row) => Level.GetSquare(col, row)!;
    public Item? Piece(int col, int row) => Cell(col, row).item;

    public Vector3 CellPoint(int col, int row) => LevelSession.CellPoint(Level, col, row);

    /// <summary>Presses the cell, moves the pointer one cell in the direction, releases there.</summary>
    public void Drag(int col, int row, char dir, float length = 1f) => LevelSession.Drag(Host, Level, col, row, dir, length);

    /// <summary>Drags, then waits until the move is over: input free, no cascade running, nothing moving.</summary>
    public void Move(int col, int row, char dir)
    {
        Drag(col, row, dir);
        WaitStill();
    }

    public bool IsStill() => LevelSession.IsSettled(Level);

    public void WaitStill(float timeout = 30) => Host.RunUntil(IsStill, timeout, "the board coming to rest");

    /// <summary>
    /// Waits until every sequence has ended too (effects hiding themselves, pieces settling), but
    /// the hint cycle, which repeats for as long as the board rests.
    /// </summary>
    public void WaitQuiet(float timeout = 30) =>
        Host.RunUntil(() => IsStill() && World.Sequences.Count == HintSequences(), timeout, "every sequence ending");

    public int HintSequences() => AI.THIS != null && AI.THIS.World == World ? AI.THIS.RunningSequences : 0;

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public List<Item> Pieces()
    {
        var list = new List<Item>();
        foreach (var go in World.Tags.Collect("Item", new List<GameObject>()))
            if (go.GetComponent<Item>() is { } p) list.Add(p);
        return list;
    }

    /// <summary>Waits until a live piece of that kind and colour is on the board, and returns it.</summary>
    public Item WaitForPiece(ItemsTypes kind, int color = -1, float timeout = 5, ItemsTypes? orKind = null)
    {
        Item? found = null;
        Host.RunUntil(() => (found = Pieces().FirstOrDefault(p => (p.currentType == kind || p.currentType == orKind) && !p.destroying && (color < 0 || p.COLOR == color))) != null, timeout, $"a {kind} piece");
        return found!;
    }

    /// <summary>Gives the sound player a long silent clip under the field's name, so a test can see it play.</summary>
    public void GiveSound(Action<SoundBase, AudioClip> assign)
    {
        var clip = new AudioClip("test", new float[44100 * 5]);
        assign(SoundBase.Instance!, clip);
    }

    public string Print() => BoardFixture.Print(Level);

    public void Dispose() => Host.Dispose();
}
