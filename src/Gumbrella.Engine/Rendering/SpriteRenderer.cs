namespace Gumbrella.Engine;

/// <summary>Sorting layers of world sprites, drawn in this order.</summary>
public static class SortingLayers
{
    // Replaced whole, never changed in place: worlds side by side (the lab's workers) declare them at once.
    static string[] names = { "Default" };

    /// <summary>Declares the layers from back to front; "Default" is always first unless listed.</summary>
    public static void Define(params string[] layers)
    {
        Volatile.Write(ref names, Array.IndexOf(layers, "Default") < 0 ? ["Default", .. layers] : [.. layers]);
    }

    public static int IndexOf(string layer)
    {
        int i = Array.IndexOf(Volatile.Read(ref names), layer);
        return i < 0 ? 0 : i;
    }
}

/// <summary>Anything drawn in the world with a sorting layer and order.</summary>
public abstract class Renderer : Component
{
    string layerName = "Default";

    public string sortingLayerName
    {
        get => layerName;
        set { layerName = value; SortingLayerIndex = SortingLayers.IndexOf(value); }
    }

    internal int SortingLayerIndex { get; private set; }
    public int sortingOrder { get; set; }

    // As the constructor leaves it: the layer's name and index as they start, not looked up.
    private protected void PutRendererBack()
    {
        layerName = "Default";
        SortingLayerIndex = 0;
        sortingOrder = 0;
    }
}

/// <summary>Draws a sprite at its object's position, rotation and scale.</summary>
public sealed class SpriteRenderer : Renderer, IReusable
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    void IReusable.PutBackAsNew()
    {
        PutRendererBack();
        sprite = null;
        color = Color.white;
        flipX = flipY = false;
    }
}

/// <summary>Draws a polyline of world points with a width and colour.</summary>
public sealed class LineRenderer : Renderer
{
    readonly List<System.Numerics.Vector3> points = new();
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>True: the points are world positions; false: positions relative to the object.</summary>
    public bool useWorldSpace { get; set; } = true;
    public Sprite? sprite { get; set; }

    public int positionCount
    {
        get => points.Count;
        set
        {
            while (points.Count < value) points.Add(default);
            if (points.Count > value) points.RemoveRange(value, points.Count - value);
        }
    }

    public void SetPosition(int index, System.Numerics.Vector3 p) => points[index] = p;
    public System.Numerics.Vector3 GetPosition(int index) => points[index];
    internal List<System.Numerics.Vector3> Points => points;
}

/// <summary>
/// Clips the world sprites, lines, particles and texts of its object and its children to a
/// rectangle given in the local coordinates of <see cref="frame"/> (the object's own when none),
/// so a clip held in a board's coordinates stays on the board while the piece under it moves.
/// Clips nested in the tree add up to their overlap; the rectangle is taken axis-aligned on screen.
/// </summary>
public sealed class WorldClip : Component, IReusable
{
    public Transform? frame { get; set; }
    public RectF rect { get; set; }

    void IReusable.PutBackAsNew()
    {
        frame = null;
        rect = default;
    }
}
