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
    /// <summary>Pictures for the two shapes, when the element looks different standing up (none: keep its own).</summary>
    public Sprite? portraitSprite;
    public Sprite? landscapeSprite;
    /// <summary>On a wide screen, shrink the element when the column beside the board is narrower than it.</summary>
    public bool fitBesideBoard;
    int applied = -1;
    float fittedFor = -1;
    // The screen's size count when the place was last chosen: the shape only changes with it.
    int placedFor = -1;

    /// <summary>Half the width of the widest board (9 cells of 1.2 units at the field's scale), in world units.</summary>
    public const float BoardHalfWidth = 9 * 1.2f * BoardTemplates.FieldScale / 2;

    /// <summary>The windows on which the HUD stands beside the board (<see cref="LevelLayout.IsWide"/>).</summary>
    public static bool IsWide => LevelLayout.IsWide(Screen.width, Screen.height);

    protected override void OnEnable()
    {
        applied = -1;
        placedFor = -1;
        Apply();
    }

    protected override void Update()
    {
        // The shape of the window changes only with its size; the fit beside the board also
        // follows the camera, and is checked each frame only while it applies.
        if (World.Screen.Version == placedFor && !(applied == 1 && fitBesideBoard)) return;
        Apply();
    }

    void Apply()
    {
        placedFor = World.Screen.Version;
        int wide = IsWide ? 1 : 0;
        if (wide == 1 && fitBesideBoard) FitBesideBoard();
        if (wide == applied) return;
        if (wide == 0 && fitBesideBoard)
        {
            transform.localScale = Vector3.One;
            fittedFor = -1;
        }
        applied = wide;
        (wide == 1 ? landscape : portrait).ApplyTo(transform);
        var sprite = wide == 1 ? landscapeSprite : portraitSprite;
        var image = GetComponent<Image>();
        if (sprite is not null && image is not null) image.sprite = sprite;
    }

    void FitBesideBoard()
    {
        var camera = Camera.main;
        var canvas = UiLayout.CanvasOf(transform);
        if (camera is null || canvas is null) return;
        var size = canvas.size;
        float key = size.X * 10000 + size.Y + camera.orthographicSize * 0.001f;
        if (key == fittedFor) return;
        fittedFor = key;
        float boardHalf = BoardHalfWidth / camera.orthographicSize * size.Y / 2;
        float side = size.X / 2 - boardHalf - 10;
        // The element shrinks about its pivot, which stays at its offset from the screen's edge.
        float width = landscape.Size.X;
        float k = width <= 0 ? 1 : Math.Clamp((side - Math.Abs(landscape.Position.X)) / width, 0.3f, 1f);
        transform.localScale = new Vector3(k, k, 1);
    }
}
