namespace Gumbrella;

/// <summary>
/// A new piece falls in from above the board: it is cut off at the top edge of the cell it entered
/// by, so it slides out of the board's edge instead of crossing the header, until it has landed.
/// </summary>
public sealed class EntryClip : Component, IReusable
{
    // Far enough past the board's sides and bottom never to cut a piece there.
    const float Reach = 1000f;

    Item? piece;
    WorldClip? clip;

    /// <summary>Clips <paramref name="piece"/> at the top edge of <paramref name="cell"/> until it lands.</summary>
    public static void Attach(Item piece, Square cell, float cellHeight)
    {
        var entry = piece.GetComponent<EntryClip>() ?? piece.gameObject.AddComponent<EntryClip>();
        entry.piece = piece;
        entry.clip ??= piece.gameObject.AddComponent<WorldClip>();
        entry.clip.frame = cell.transform.parent;
        float top = cell.transform.localPosition.Y + cellHeight / 2;
        entry.clip.rect = new RectF(-Reach, top - 2 * Reach, 2 * Reach, 2 * Reach);
        entry.clip.enabled = true;
        entry.enabled = true;
    }

    void IReusable.PutBackAsNew()
    {
        piece = null;
        clip = null;
    }

    protected override void LateUpdate()
    {
        if (piece == null || piece.justCreatedItem || piece.falling) return;
        if (clip != null) clip.enabled = false;
        enabled = false;
    }
}
