namespace Gumbrella;

/// <summary>Where an element stands: its anchors, pivot, offset and size.</summary>
public readonly record struct RectPreset(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>An element anchored at one point of its parent, its pivot there too.</summary>
    public static RectPreset At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, anchor, position, size);

    public void ApplyTo(Transform t)
    {
        t.anchorMin = AnchorMin;
        t.anchorMax = AnchorMax;
        t.pivot = Pivot;
        t.anchoredPosition = Position;
        t.sizeDelta = Size;
    }
}

/// <summary>
/// A HUD element with one place on a tall screen and another on a wide one: on a wide screen
/// the board fills the height and the HUD moves to the columns beside it.
/// </summary>
public sealed class AdaptiveRect : Component
{
    public RectPreset portrait;
    public RectPreset landscape;
    int applied = -1;

    public static bool IsWide => Screen.width > Screen.height;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        int wide = IsWide ? 1 : 0;
        if (wide == applied) return;
        applied = wide;
        (wide == 1 ? landscape : portrait).ApplyTo(transform);
    }
}
