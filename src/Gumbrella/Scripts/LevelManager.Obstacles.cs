namespace Gumbrella;

/// <summary>
/// The obstacles' own turn at the end of a move: grilles travel, leaf baskets drain, a growing
/// block may take a neighbour, seeds grow back.
/// </summary>
public partial class LevelManager
{
    /// <summary>One chance in this many, per open neighbour, that a growing block takes it.</summary>
    public const int ThrivingChance = 5;

    // The run of the cascade that is taking the obstacles' turn of the move, while it does.
    SequenceHandle obstacleTurn;
    // What the move's end waits with for the obstacles' turn.
    readonly WaitForRun obstacleTurnWait = new();

    /// <summary>True while a cascade run moves the grilles and drains the baskets of the move and settles the board after them.</summary>
    public bool IsObstacleTurnRunning => !obstacleTurn.IsFinished;

    // End of a player move, once its board is still: grilles move, baskets drain, and the board
    // settles again with a new run.
    ObstacleSteps ObstacleTurn() => (spareObstacleTurns.Count > 0 ? spareObstacleTurns.Pop() : new ObstacleSteps()).Restart(this);

    // Turns that have ended, for the next move (one stopped midway is simply dropped).
    readonly Stack<ObstacleSteps> spareObstacleTurns = new();
    readonly List<Square> obstacleScratch = new();

    // The turn's steps: wait for the bursts, move the grilles and drain the baskets, wait for the
    // grilles to come down, then a cascade run over the board they left, waited for to its end.
    sealed class ObstacleSteps : LevelSteps<ObstacleSteps>
    {
        public override bool MoveNext()
        {
            var l = level;
            switch (state)
            {
                case 0:
                    if (!l.IsAllDestoyFinished()) return Pause(0, Wait.Seconds(0.1f));
                    l.MoveGrilles();
                    if (!l.leafBasketDestroyed) l.DryLeafBaskets();
                    goto case 1;
                case 1:
                    if (!l.IsAllGrilleFallDown()) return Pause(1, Wait.Seconds(0.2f));
                    l.haveMoveFinish = false;
                    l.FindMatches();
                    return Pause(2, Wait.Seconds(1f));
                case 2:
                    if (!l.finishFallOut) return Pause(2, Wait.FixedStep);
                    l.spareObstacleTurns.Push(this);
                    return Finish(3);
                default:
                    return false;
            }
        }
    }

    /// <summary>Every grille moves one cell into a neighbouring hole, carrying its piece.</summary>
    void MoveGrilles()
    {
        foreach (var cell in CellsWithFirstLayer(SquareTypes.GRILLE, obstacleScratch))
            if (cell.type == SquareTypes.GRILLE) cell.CheckMoveGrille();
    }

    /// <summary>Every leaf basket loses one part of water.</summary>
    void DryLeafBaskets()
    {
        foreach (var cell in GetAllLeafBasketSquare(obstacleScratch)) cell.DrainLeafBasket();
    }

    /// <summary>
    /// Growing blocks, column by column from the bottom up, try their open neighbours (below,
    /// above, left, right), each with one chance in five; the first plain empty cell drawn is
    /// taken, with the piece in it, and the spread stops: at most one cell per move.
    /// </summary>
    public void SpreadThriving()
    {
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = maxRows - 1; row >= 0; row--)
            {
                var cell = GetSquare(col, row, false);
                if (cell == null || cell.type != SquareTypes.THRIVING) continue;
                foreach (var neighbour in cell.GetAllNeghbors(neighbourScratch))
                {
                    if (!neighbour.CanGoInto()) continue;
                    if (GameRandom.Range(0, ThrivingChance) == 0 && neighbour.type == SquareTypes.EMPTY)
                    {
                        CreateObstacles(neighbour.col, neighbour.row, neighbour, SquareTypes.THRIVING);
                        return;
                    }
                }
            }
        }
    }

    readonly List<Square> neighbourScratch = new(4);

    /// <summary>Every seed of one or two layers grows one more, column by column from the bottom up.</summary>
    public void GrowSeeds()
    {
        for (int col = 0; col < maxCols; col++)
        {
            for (int row = maxRows - 1; row >= 0; row--)
            {
                var cell = GetSquare(col, row, false);
                if (cell == null || cell.type != SquareTypes.SEED) continue;
                int layers = 0;
                foreach (var layer in cell.block)
                    if (layer != null && layer.GetComponent<Square>() is { type: SquareTypes.SEED }) layers++;
                if (layers is < 1 or > 2) continue;

                var grown = LayObstacle(cell, seedBlockPrefab, SquareTypes.SEED, layers == 1 ? doubleSeed : tripleSeed, 3 + layers);
                if (grown == null) continue;
                // Only the top layer shows.
                for (int i = 0; i < cell.block.Count - 1; i++)
                    if (cell.block[i] != null && cell.block[i].GetComponent<Square>() is { type: SquareTypes.SEED } && cell.block[i].GetComponent<SpriteRenderer>() is { } lower)
                        lower.enabled = false;
                cell.type = SquareTypes.SEED;
            }
        }
    }
}
