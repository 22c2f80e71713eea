using System.Globalization;
using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// The root of a user-interface tree drawn over the world, in canvas units. With a
/// <see cref="CanvasScaler"/> the canvas keeps a reference resolution and matches the screen's
/// width, its height, or a blend of both.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder { get; set; }

    protected override void Awake() => World.Ui.Register(this);
    protected override void OnDestroy() => World.Ui.Unregister(this);

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            var s = World.Screen;
            return scaler is null ? 1f : scaler.ScaleFor(s.Width, s.Height);
        }
    }

    /// <summary>The canvas rectangle in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float f = scaleFactor;
            return new Vector2(World.Screen.Width / f, World.Screen.Height / f);
        }
    }
}

/// <summary>Scales a canvas from a reference resolution to the screen.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution { get; set; } = new(720, 1280);
    /// <summary>0 matches the width, 1 the height, between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; }

    public float ScaleFor(int width, int height)
    {
        float lw = MathF.Log2(width / referenceResolution.X);
        float lh = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1));
    }
}

/// <summary>A user-interface element that draws something and can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer hits this element (and so does not reach the board).</summary>
    public bool raycastTarget { get; set; } = true;
    internal Color Tint = Color.white;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain rectangle) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; }
    public FillMethod fillMethod { get; set; }
    /// <summary>0..1 of the image shown when filled.</summary>
    public float fillAmount { get; set; } = 1f;
    /// <summary>Fill from the right or top instead of the left or bottom.</summary>
    public bool fillOrigin { get; set; }
    public bool preserveAspect { get; set; }

    /// <summary>Sets the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) transform.sizeDelta = new Vector2(sprite.rect.Width, sprite.rect.Height);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line or a paragraph of text in its rectangle. Under a canvas sizes are canvas units; in
/// the world they are world units. Text too wide for its rectangle is shrunk to fit.
/// </summary>
public sealed class Text : Graphic, IReusable
{
    public Text() { raycastTarget = false; }

    void IReusable.PutBackAsNew()
    {
        color = Color.white;
        raycastTarget = false;
        Tint = Color.white;
        text = "";
        number = 0;
        numberText = null;
        fontSize = 32;
        alignment = TextAnchor.MiddleCenter;
        outlineColor = Color.clear;
        outlineWidth = 0;
        bold = wrap = false;
        caretIndex = -1;
        sortingLayerName = "Default";
        sortingOrder = 0;
    }

    string shown = "";
    string? numberText;
    int number;
    bool showsNumber;

    /// <summary>The text shown; for a number set with <see cref="SetNumber"/>, its digits (made when first read).</summary>
    public string text
    {
        get => showsNumber ? numberText ??= number.ToString(CultureInfo.InvariantCulture) : shown;
        set
        {
            shown = value;
            showsNumber = false;
        }
    }

    /// <summary>
    /// Shows a whole number (a score, a count) without making a string for it: the host draws its
    /// digits, so a label that counts up allocates nothing as it changes.
    /// </summary>
    public void SetNumber(int value)
    {
        if (showsNumber && value == number) return;
        number = value;
        numberText = null;
        showsNumber = true;
    }

    /// <summary>True when the text is a number set with <see cref="SetNumber"/>.</summary>
    public bool ShowsNumber => showsNumber;
    /// <summary>The number shown, when <see cref="ShowsNumber"/>.</summary>
    public int Number => number;

    public float fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>Outline thickness in the text's own units; 0 draws none.</summary>
    public float outlineWidth { get; set; }
    public bool bold { get; set; }
    public bool wrap { get; set; }
    /// <summary>Where a text field's caret stands (before that character); -1 shows none.</summary>
    public int caretIndex { get; set; } = -1;
    /// <summary>World texts only: sorting like a sprite.</summary>
    public string sortingLayerName { get; set; } = "Default";
    public int sortingOrder { get; set; }
}

/// <summary>A list of parameterless handlers, invoked in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> handlers = new();
    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveListener(Action handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    public void Invoke()
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> handler) => handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i](value);
    }
}

/// <summary>Something pressed and released by the pointer (buttons, toggles).</summary>
public abstract class Selectable : Component
{
    public bool interactable { get; set; } = true;
    public Graphic? targetGraphic { get; set; }
    internal abstract void Click();
}

/// <summary>Fires <see cref="onClick"/> when pressed and released over its rectangle.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();
    internal override void Click() => onClick.Invoke();
}

/// <summary>A switch: a click flips <see cref="isOn"/>, shows or hides its mark and tells its listeners.</summary>
public sealed class Toggle : Selectable
{
    bool on = true;
    public GameObject? graphic { get; set; }
    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            graphic?.SetActive(value);
            onValueChanged.Invoke(value);
        }
    }

    internal override void Click() => isOn = !isOn;
}

/// <summary>Clips what its children draw to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A viewport whose content is dragged by the pointer, within bounds, and glides on after a fling.</summary>
public sealed class ScrollRect : Component
{
    public Transform? content { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    internal Vector2 Velocity;
    internal bool Dragging;

    protected internal override void LateUpdate()
    {
        if (content is null || Dragging) return;
        float dt = Time.unscaledDeltaTime;
        if (Velocity.LengthSquared() < 1f) { Velocity = Vector2.Zero; Clamp(); return; }
        var p = content.anchoredPosition + Velocity * dt;
        Velocity *= MathF.Pow(decelerationRate, dt);
        content.anchoredPosition = p;
        Clamp();
    }

    internal void DragBy(Vector2 delta)
    {
        if (content is null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        content.anchoredPosition += delta;
        Clamp();
    }

    void Clamp()
    {
        if (content is null) return;
        var view = transform.sizeDelta;
        var size = content.sizeDelta;
        var p = content.anchoredPosition;
        float maxX = Math.Max(0, size.X - view.X), maxY = Math.Max(0, size.Y - view.Y);
        if (horizontal) p.X = Math.Clamp(p.X, -maxX, 0);
        if (vertical) p.Y = Math.Clamp(p.Y, 0, maxY);
        content.anchoredPosition = p;
    }
}
