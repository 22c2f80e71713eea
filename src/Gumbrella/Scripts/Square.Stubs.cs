namespace Gumbrella;

// Stand-in for the hits on obstacles: it removes layers as the board's data allows (a wire lets
// its piece go, a block layer breaks, solids next to a destroyed piece lose a layer) without the
// score, the goal count and the fly-off of a broken layer.
public partial class Square
{
    readonly List<Square> neighbourScratch = new(4);

    /// <summary>A hit on this cell's obstacle.</summary>
    public void DestroyBlock(bool LeafDestroy)
    {
        if (type == SquareTypes.UNDESTROYABLE) return;
        if (!IsHaveDestroybleObstacle())
        {
            GetAllNeghbors(neighbourScratch);
            foreach (var n in neighbourScratch)
                if (n.IsHaveDestroybleObstacle()) n.DestroyBlock(false);
        }
        if (block.Count == 0) return;
        var level = LevelManager.THIS;
        if (type == SquareTypes.THRIVING) level.thrivingBlockDestroyed = true;
        if (type is SquareTypes.SEED or SquareTypes.DOUBLESEED or SquareTypes.TRIPLESEED) level.seedBlockDestroyed = true;
        if (type == SquareTypes.LEAFBASKET && LeafDestroy)
        {
            var basket = block[^1].GetComponent<Square>();
            if (basket != null) basket.strength = 3;
            return;
        }
        if (type is SquareTypes.GRILLE or SquareTypes.LEAFBASKET) return;

        var top = block[^1];
        block.RemoveAt(block.Count - 1);
        if (top != null)
        {
            if (top.GetComponent<SpriteRenderer>() is { } shown) shown.enabled = false;
            Destroy(top, 1.5f);
        }
        if (block.Count == 0)
        {
            type = SquareTypes.EMPTY;
            return;
        }
        var next = block[^1];
        var nextRecord = next.GetComponent<Square>();
        // Wires and indestructible blocks carry no kind of their own; a block below a wire does.
        type = nextRecord != null && nextRecord.type != SquareTypes.NONE ? nextRecord.type : SquareTypes.EMPTY;
        if (next.GetComponent<SpriteRenderer>() is { } sprite) sprite.enabled = true;
    }
}
