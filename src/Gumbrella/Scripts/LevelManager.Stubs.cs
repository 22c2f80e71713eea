namespace Gumbrella;

// Stand-ins for operations that other parts of the game own: combinations, obstacles at the end
// of a move, and the hint search. Each does only what the board's own data allows until its
// owner replaces this file.
public partial class LevelManager
{
    /// <summary>Passes of the current move that destroyed lines.</summary>
    public int combo;

    // ---- combinations, obstacles and hints ----

    /// <summary>Instant sweep of one colour by a colour bomb (with the combinations).</summary>
    public void DestroyDoubleChoco(int p, Item tranformItem) { }

    /// <summary>Grilles move one cell at the end of a player move (with the obstacles).</summary>
    void MoveGrilles() { }

    /// <summary>Leaf baskets drain one at the end of a player move (with the obstacles).</summary>
    void DryLeafBaskets() { }

    /// <summary>A growing block may take one neighbour (with the obstacles).</summary>
    void SpreadThriving() { }

    /// <summary>Every seed grows one layer (with the obstacles).</summary>
    void GrowSeeds() { }

    /// <summary>No hint while the board moves (with the hint search).</summary>
    void ForbidHints() { }

    /// <summary>Starts the search for a possible move and its hint (with the hint search).</summary>
    public void CheckPossibleCombines() { }
}
