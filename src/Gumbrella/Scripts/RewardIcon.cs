namespace Gumbrella;

/// <summary>
/// The reward popup's prize: an icon by number (0–7 the boosters, 8 a life, 9 gems, 10 the
/// wheel's turns) and the booster kind it grants when it closes.
/// </summary>
public sealed class RewardIcon : Component
{
    public Image? image;
    public Text? label;
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public string[] names = Array.Empty<string>();
    /// <summary>The booster granted on closing; outside 0..7 nothing is granted there.</summary>
    public int boosttype = 14;

    public void SetIconSprite(int i)
    {
        if (image is not null && i >= 0 && i < sprites.Length) image.sprite = sprites[i];
        if (label is not null) label.text = i >= 0 && i < names.Length ? names[i] : "";
    }
}
