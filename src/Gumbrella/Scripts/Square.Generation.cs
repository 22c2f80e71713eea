namespace Gumbrella;

/// <summary>Creating the piece of a cell.</summary>
public partial class Square
{
    /// <summary>
    /// Creates this cell's piece, in place, or (<paramref name="falling"/>) three units higher so
    /// that it falls in. A hole gets none.
    /// </summary>
    public Item? GenItem(bool falling = true)
    {
        if (IsNone()) return null;
        var level = Level;
        var go = Instantiate(level.itemPrefab!);
        go.transform.SetParent(transform.parent, false);
        go.transform.localScale = new Vector3(0.6f, 0.6f, go.transform.localScale.Z);
        var piece = go.GetComponent<Item>()!;
        piece.square = this;
        var position = transform.localPosition + new Vector3(0, 0, -0.2f);
        if (falling)
        {
            position.Y += 3;
            piece.justCreatedItem = true;
            EntryClip.Attach(piece, this, level.squareHeight);
        }
        go.transform.localPosition = position;
        item = piece;
        return piece;
    }
}
