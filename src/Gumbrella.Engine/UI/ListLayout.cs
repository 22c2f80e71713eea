using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// Stacks the active children of its object one after another, top down or left to right, with
/// a gap between them, and sizes the object along that axis to hold them all: the content of a
/// scroll view whose rows come and go. A child about to be destroyed takes no place.
/// </summary>
public sealed class ListLayout : Component
{
    public bool horizontal;
    public float spacing;
    /// <summary>Room before the first child and after the last.</summary>
    public float padding;

    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var t = transform;
        float offset = padding;
        int placed = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.gameObject;
            if (!go.activeSelf || go.IsDestroyed || go.IsDestroyPending) continue;
            if (placed++ > 0) offset += spacing;
            if (horizontal)
            {
                child.anchorMin = child.anchorMax = new Vector2(0, 0.5f);
                child.pivot = new Vector2(0, 0.5f);
                child.anchoredPosition = new Vector2(offset, 0);
                offset += child.sizeDelta.X * child.localScale.X;
            }
            else
            {
                child.anchorMin = child.anchorMax = new Vector2(0.5f, 1);
                child.pivot = new Vector2(0.5f, 1);
                child.anchoredPosition = new Vector2(0, -offset);
                offset += child.sizeDelta.Y * child.localScale.Y;
            }
        }
        offset += padding;
        var size = t.sizeDelta;
        t.sizeDelta = horizontal ? new Vector2(offset, size.Y) : new Vector2(size.X, offset);
    }
}
