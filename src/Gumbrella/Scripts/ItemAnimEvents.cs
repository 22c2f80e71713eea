namespace Gumbrella;

/// <summary>On an explosion effect: hands the end of its animation to the piece it belongs to.</summary>
public sealed class ItemAnimEvents : Component
{
    /// <summary>The piece whose destruction this effect shows.</summary>
    public Item? item;

    public void SetAnimationDestroyingFinished()
    {
        if (item != null) item.SetAnimationDestroyingFinished();
    }

    /// <summary>Colours the effect after the piece it shows.</summary>
    public void Tint(Color tint)
    {
        foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(true))
            sprite.color = tint with { a = sprite.color.a };
    }
}
