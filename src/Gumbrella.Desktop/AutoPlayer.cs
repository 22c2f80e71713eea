using System.Numerics;

namespace Gumbrella.Desktop;

/// <summary>
/// The <c>--autoplay</c> demo: when the board is at rest in play, picks a swap that makes a line
/// (by the board's own line rules) and drags it through the touch path over a few frames, as a
/// player's finger would. It picks with its own random source, so the game's stays untouched.
/// </summary>
sealed class AutoPlayer
{
    const int DragFrames = 6;
    const float PauseSeconds = 0.4f;

    readonly Random pick = new(7);
    readonly List<(int col, int row, int dc, int dr)> swaps = new();
    Vector2 from, to;
    int dragFrame = -1;
    double restSince = -1;

    /// <summary>Feeds this frame's pointer; call after the host's own input, before the world's update.</summary>
    public void Feed(World world)
    {
        var input = world.Input;
        if (dragFrame >= 0)
        {
            dragFrame++;
            var at = Vector2.Lerp(from, to, Math.Min(1f, dragFrame / (float)DragFrames));
            if (dragFrame < DragFrames) input.MovePointer(at);
            else { input.ReleasePointer(to); dragFrame = -1; restSince = -1; }
            return;
        }
        var level = LevelManager.THIS;
        var camera = Camera.main;
        if (level == null || camera == null || level.gameStatus != GameState.Playing || !LevelSession.IsSettled(level))
        {
            restSince = -1;
            return;
        }
        // A short look at the still board before the next move, as a player would take.
        if (restSince < 0) restSince = world.Clock.RealTime;
        if (world.Clock.RealTime - restSince < PauseSeconds) return;
        FindSwaps(level);
        if (swaps.Count == 0) return;
        var (col, row, dc, dr) = swaps[pick.Next(swaps.Count)];
        var a = camera.WorldToScreenPoint(LevelSession.CellPoint(level, col, row));
        var b = camera.WorldToScreenPoint(LevelSession.CellPoint(level, col + dc, row + dr));
        from = new Vector2(a.X, a.Y);
        to = new Vector2(b.X, b.Y);
        input.PressPointer(from);
        dragFrame = 0;
    }

    void FindSwaps(LevelManager level)
    {
        swaps.Clear();
        for (int row = 0; row < level.maxRows; row++)
            for (int col = 0; col < level.maxCols; col++)
            {
                TrySwap(level, col, row, 1, 0);
                TrySwap(level, col, row, 0, 1);
            }
    }

    void TrySwap(LevelManager level, int col, int row, int dc, int dr)
    {
        var a = level.GetSquare(col, row);
        var b = level.GetSquare(col + dc, row + dr);
        if (a?.item == null || b?.item == null || a.type == SquareTypes.WIREBLOCK || b.type == SquareTypes.WIREBLOCK) return;
        var p = a.item;
        var q = b.item;
        a.item = q;
        b.item = p;
        bool line = a.FindMatchesAround().Count > 0 || b.FindMatchesAround().Count > 0;
        a.item = p;
        b.item = q;
        if (line) swaps.Add((col, row, dc, dr));
    }
}
