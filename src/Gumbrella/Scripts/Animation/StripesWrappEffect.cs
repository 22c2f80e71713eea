namespace Gumbrella;

/// <summary>
/// The look of a timer bomb: two arrows that breathe apart and together above and below the
/// piece, and its warning light "BombSelection", which the failure animation blows up.
/// </summary>
public sealed class StripesWrappEffect : Component
{
    public GameObject? topArrow;
    public GameObject? bottomArrow;
    public Prefab? bombSelection1;
    public SpriteRenderer? itemSprite;
    public float offset = 0.2f;

    protected override void Start()
    {
        var up = new Vector3(0, 1, 0) * offset;
        if (topArrow is not null)
            Tweener.MoveLocal(topArrow.transform, topArrow.transform.localPosition + up, 1).SetEase(Ease.Linear).SetLoop(LoopMode.PingPong);
        if (bottomArrow is not null)
            Tweener.MoveLocal(bottomArrow.transform, bottomArrow.transform.localPosition - up, 1).SetEase(Ease.Linear).SetLoop(LoopMode.PingPong);
        if (bombSelection1 is not null)
        {
            var light = Instantiate(bombSelection1);
            light.name = "BombSelection";
            light.transform.SetParent(transform, false);
            light.transform.localPosition = Vector3.Zero;
            light.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        }
        int order = (itemSprite?.sortingOrder ?? 0) - 1;
        foreach (var arrow in new[] { topArrow, bottomArrow })
            if (arrow?.GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = order;
    }
}
