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
        TintTree(transform, tint);
    }

    // A walk of the tree rather than a list of renderers: an effect is tinted at every burst.
    static void TintTree(Transform t, Color tint)
    {
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer sprite && !sprite.IsDestroyed) sprite.color = tint with { a = sprite.color.a };
        for (int i = 0; i < t.childCount; i++) TintTree(t.GetChild(i), tint);
    }
}
