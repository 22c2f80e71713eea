namespace Gumbrella;

/// <summary>
/// A backdrop picture that covers its parent whatever the window's shape: it keeps the picture's
/// proportions and crops what falls outside, so the round bubbles of the menu's backdrop stay
/// round on a wide window instead of stretching into ovals.
/// </summary>
public sealed class CoverImage : Component
{
    Image? image;
    Canvas? canvas;

    protected override void Start()
    {
        image = GetComponent<Image>();
        canvas = GetComponentInParent<Canvas>();
    }

    protected override void LateUpdate()
    {
        var sprite = image?.sprite;
        var parent = transform.parent;
        if (sprite is null || canvas is null || parent is null || sprite.rect.Width <= 0 || sprite.rect.Height <= 0) return;
        var area = UiLayout.Size(parent, canvas);
        float k = MathF.Max(area.X / sprite.rect.Width, area.Y / sprite.rect.Height);
        transform.anchorMin = transform.anchorMax = new Vector2(0.5f, 0.5f);
        transform.sizeDelta = new Vector2(sprite.rect.Width * k, sprite.rect.Height * k);
    }
}
