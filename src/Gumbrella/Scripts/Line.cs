namespace Gumbrella;

/// <summary>
/// The ray drawer of a colour bomb: one ray per piece the bomb takes, from the bomb to the piece.
/// Each child carries one line renderer; the first child is the template copied for more rays.
/// </summary>
public class Line : Component
{
    /// <summary>Seconds a new ray takes to flare up to full strength.</summary>
    public const float FlareTime = 0.08f;

    /// <summary>The rays, one per child; filled from the children when the drawer starts.</summary>
    public List<LineRenderer> lines = new();
    // Per ray: the twinkle on the piece it reaches, a child of the ray.
    readonly List<SpriteRenderer?> sparks = new();

    // Per ray: game time its end was last placed, for its flare and shimmer.
    readonly List<float> placedAt = new();
    int shown;
    float fadeStart = -1, fadeLength;

    static readonly Color Core = new(1f, 0.97f, 0.85f, 1f);
    static readonly Color Tail = new(1f, 0.78f, 0.35f, 0.85f);

    protected override void Start() => CollectLines();

    void CollectLines()
    {
        if (lines.Count == 0)
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i).gameObject.GetComponent<LineRenderer>() is { } r) lines.Add(r);
        while (placedAt.Count < lines.Count) placedAt.Add(0);
        while (sparks.Count < lines.Count) sparks.Add(MakeSpark(lines[sparks.Count]));
    }

    static SpriteRenderer? MakeSpark(LineRenderer ray)
    {
        var existing = ray.transform.Find("Spark");
        if (existing != null) return existing.gameObject.GetComponent<SpriteRenderer>();
        var sprite = Gumbrella.Art.GameArt.Get("sparkle");
        if (sprite is null) return null;
        var go = new GameObject(ray.gameObject.World, "Spark", ray.transform);
        var spark = go.AddComponent<SpriteRenderer>();
        spark.sprite = sprite;
        spark.sortingLayerName = EffectTemplates.Layer;
        spark.sortingOrder = 2;
        spark.color = Color.white.WithAlpha(0);
        return spark;
    }

    /// <summary>
    /// Makes sure there are at least <paramref name="count"/> rays, then shows rays 0 … count − 1
    /// and hides the others; 0 hides them all.
    /// </summary>
    public void SetVertexCount(int count)
    {
        CollectLines();
        if (lines.Count < count)
            while (lines.Count < count + 1 && AddLine()) { }
        fadeStart = -1;
        int before = shown;
        shown = Math.Min(count, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var ray = lines[i];
            bool on = i < shown;
            ray.gameObject.SetActive(on);
            // Drawn over the pieces they join.
            ray.sortingLayerName = EffectTemplates.Layer;
            ray.sortingOrder = 1;
            // A ray newly shown waits for its ends; rays already shown (another sweep's) keep theirs.
            if (on && i >= before) ray.positionCount = 0;
        }
    }

    /// <summary>Ray <paramref name="index"/> runs from the bomb at <paramref name="positionChoco"/> to the piece at <paramref name="position"/>.</summary>
    public void AddPoint(Vector3 position, int index, Vector3 positionChoco)
    {
        CollectLines();
        if (index < 0 || index >= lines.Count) return;
        var ray = lines[index];
        ray.positionCount = 2;
        ray.SetPosition(0, positionChoco with { Z = 0 });
        ray.SetPosition(1, position with { Z = 0 });
        placedAt[index] = Time.time;
        if (sparks[index] is { } spark) spark.transform.position = position with { Z = 0 };
        Paint(ray, 0);
        PaintSpark(index, 0, 0);
    }

    /// <summary>Adds a copy of the template ray; false when there is no template to copy.</summary>
    public bool AddLine()
    {
        CollectLines();
        if (lines.Count == 0) return false;
        var template = lines[0];
        var copy = new GameObject(gameObject.World, template.gameObject.name, transform);
        var ray = copy.AddComponent<LineRenderer>();
        ray.sprite = template.sprite;
        ray.startWidth = template.startWidth;
        ray.endWidth = template.endWidth;
        ray.useWorldSpace = template.useWorldSpace;
        ray.startColor = template.startColor;
        ray.endColor = template.endColor;
        lines.Add(ray);
        placedAt.Add(0);
        sparks.Add(MakeSpark(ray));
        return true;
    }

    /// <summary>Fades every shown ray out over the given seconds; the rays stay until hidden.</summary>
    public void FadeOut(float seconds)
    {
        fadeStart = Time.time;
        fadeLength = Math.Max(seconds, 1e-3f);
    }

    /// <summary>Rays shown now.</summary>
    public int ShownRays => shown;

    protected override void Update()
    {
        if (shown == 0) return;
        for (int i = 0; i < shown; i++)
        {
            var ray = lines[i];
            if (ray.positionCount < 2) continue;
            float age = Time.time - placedAt[i];
            float flare = Math.Clamp(age / FlareTime, 0f, 1f);
            // A ray faded out as soon as it is drawn (two bombs: the colour goes at once) still
            // flares up to full strength before it fades.
            float fade = fadeStart < 0 ? 1f
                : Math.Clamp(1f - (Time.time - Math.Max(fadeStart, placedAt[i] + FlareTime)) / fadeLength, 0f, 1f);
            // A slight flicker keeps a held ray alive; each ray beats out of step with the others.
            float shimmer = 0.85f + 0.15f * MathF.Sin(age * 40f + i * 1.7f);
            Paint(ray, flare * shimmer * fade);
            PaintSpark(i, flare * fade, age);
        }
    }

    // The twinkle pops up as its ray arrives, turns, and beats with the ray.
    void PaintSpark(int index, float strength, float age)
    {
        if (sparks[index] is not { } spark) return;
        spark.color = Color.white.WithAlpha(strength);
        // With motion reduced the twinkle only fades in and out with its ray.
        bool calm = Motion.ReducedIn(World);
        float s = strength * (calm ? 0.9f : 0.8f + 0.2f * MathF.Sin(age * 18f + index));
        spark.transform.localScale = new Vector3(s, s, 1);
        spark.transform.localRotation = calm ? 0f : age * 90f;
    }

    static void Paint(LineRenderer ray, float strength)
    {
        ray.startColor = Core.WithAlpha(Core.a * strength);
        ray.endColor = Tail.WithAlpha(Tail.a * strength);
    }
}
