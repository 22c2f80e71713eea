using System.Globalization;

namespace Gumbrella;

/// <summary>The map side of the goal icon: it shows the goal of its level's file beside the button.</summary>
public partial class MapTargetIcon
{
    /// <summary>Pictures by goal: score, collect, ingredients, blocks; entry 4 for a level against the clock.</summary>
    public Sprite?[] targetSprite = Array.Empty<Sprite?>();
    /// <summary>Width in world units the picture is shown at, whatever its own size; 0 keeps the picture's size.</summary>
    public float iconSize;

    protected override void OnEnable()
    {
        var button = transform.parent;
        if (button is null) return;
        if (!int.TryParse(button.name.Replace("Level", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) return;
        LoadLevel(number);
        StartCoroutine(ShowTarget());
    }

    IEnumerator ShowTarget()
    {
        yield return Wait.Seconds(0.1f);
        int index = limitType == LIMIT.TIME ? 4 : (int)tar;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is null || index < 0 || index >= targetSprite.Length || targetSprite[index] is not { } sprite) yield break;
        renderer.sprite = sprite;
        if (iconSize > 0)
        {
            float scale = iconSize / Math.Max(1e-3f, sprite.size.X);
            transform.localScale = new Vector3(scale, scale, 1);
        }
    }
}
