namespace Gumbrella;

// Stand-ins for operations that other parts of the game own: obstacles at the end of a move.
// Each does only what the board's own data allows until its owner replaces this file.
public partial class LevelManager
{
    /// <summary>Passes of the current move that destroyed lines.</summary>
    public int combo;

    // ---- obstacles ----

    /// <summary>Grilles move one cell at the end of a player move (with the obstacles).</summary>
    void MoveGrilles() { }

    /// <summary>Leaf baskets drain one at the end of a player move (with the obstacles).</summary>
    void DryLeafBaskets() { }

    /// <summary>A growing block may take one neighbour (with the obstacles).</summary>
    void SpreadThriving() { }

    /// <summary>Every seed grows one layer (with the obstacles).</summary>
    void GrowSeeds() { }
}
