using Gumbrella.Art;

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

    /// <summary>Gives a piece the arrows and the warning light of a timer bomb.</summary>
    public static StripesWrappEffect Wrap(Item piece)
    {
        var effect = piece.gameObject.AddComponent<StripesWrappEffect>();
        effect.topArrow = Arrow(piece, "TopArrow", 0.95f, 0);
        effect.bottomArrow = Arrow(piece, "BottomArrow", -0.95f, 180);
        effect.bombSelection1 = Resources.Load("Prefabs/BombSelection");
        effect.itemSprite = piece.sprRenderer;
        return effect;
    }

    // A small arrow that points at the piece from above or below.
    static GameObject Arrow(Item piece, string name, float y, float turn)
    {
        var arrow = new GameObject(piece.World, name, piece.transform);
        arrow.transform.localPosition = new Vector3(0, y, 0);
        arrow.transform.localScale = new Vector3(0.45f, 0.45f, 1);
        arrow.transform.localRotation = turn;
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.sprite = GameArt.Get("ingredient_arrow");
        sprite.sortingLayerName = BoardTemplates.Layer;
        sprite.color = new Color(1, 0.55f, 0.45f, 0.8f);
        return arrow;
    }

    protected override void Start()
    {
        // With reduced motion the arrows simply point at the bomb, still.
        var up = new Vector3(0, 1, 0) * offset;
        if (topArrow is not null && !Motion.Reduced)
            Tweener.MoveLocal(topArrow.transform, topArrow.transform.localPosition + up, 1).SetEase(Ease.Linear).SetLoop(LoopMode.PingPong);
        if (bottomArrow is not null && !Motion.Reduced)
            Tweener.MoveLocal(bottomArrow.transform, bottomArrow.transform.localPosition - up, 1).SetEase(Ease.Linear).SetLoop(LoopMode.PingPong);
        if (bombSelection1 is not null)
        {
            var light = Instantiate(bombSelection1);
            light.name = "BombSelection";
            light.transform.SetParent(transform, false);
            light.transform.localPosition = Vector3.Zero;
            light.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
            // It is the piece's warning light, dark until the count runs out.
            if (GetComponent<Item>() is { } piece && piece.light == null)
            {
                piece.light = light;
                light.SetActive(false);
            }
        }
        int order = (itemSprite?.sortingOrder ?? 0) - 1;
        foreach (var arrow in new[] { topArrow, bottomArrow })
            if (arrow?.GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = order;
    }
}
