namespace Gumbrella;

/// <summary>The limit icon beside the counter: moves or a clock.</summary>
public sealed class MovesLabel : Component
{
    public Sprite?[] sprites = new Sprite?[2];
    LIMIT shown = (LIMIT)(-1);

    protected override void OnEnable()
    {
        shown = (LIMIT)(-1);
        Refresh();
    }

    // The level may be loaded after the HUD is shown, so the icon follows the limit kind.
    protected override void Update() => Refresh();

    void Refresh()
    {
        var lm = LevelManager.THIS;
        if (lm is null || lm.limitType == shown) return;
        shown = lm.limitType;
        var image = GetComponent<Image>();
        int index = shown == LIMIT.MOVES ? 0 : 1;
        if (image is not null && index < sprites.Length) image.sprite = sprites[index];
    }
}
