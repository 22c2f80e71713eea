namespace Gumbrella;

/// <summary>Keeps an effect inside the board's rectangle: a sweep runs from edge to edge and stops there.</summary>
public static class BoardClip
{
    // A sliver past the cells, so the sweep's glow still covers the outer cells' rims.
    const float Margin = 0.15f;

    /// <summary>Clips what <paramref name="effect"/> draws to the board of <paramref name="level"/>, in the field's coordinates.</summary>
    public static void Attach(GameObject effect, LevelManager level)
    {
        if (level.GameField == null || level.maxCols <= 0 || level.maxRows <= 0) return;
        var clip = effect.GetComponent<WorldClip>() ?? effect.AddComponent<WorldClip>();
        clip.frame = level.GameField.transform;
        var first = level.firstSquarePosition;
        float w = level.squareWidth, h = level.squareHeight;
        float left = first.X - w / 2 - Margin, top = first.Y + h / 2 + Margin;
        clip.rect = new RectF(left, top - level.maxRows * h - 2 * Margin, level.maxCols * w + 2 * Margin, level.maxRows * h + 2 * Margin);
    }
}
