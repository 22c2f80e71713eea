namespace Gumbrella;

/// <summary>The score bar: filled up to the third star's score, with the star markers along it.</summary>
public sealed class ProgressBarScript : Component
{
    public static ProgressBarScript? Instance
    {
        get => ClassWide.Get<ProgressBarScript>();
        set => ClassWide.Set<ProgressBarScript>(value);
    }

    public Image? slider;
    public float maxWidth = 1;
    public GameObject?[] stars = new GameObject?[3];

    // The bar's length changes with the window's shape: the markers are placed again when it does.
    int placedForScreen = -1;

    protected override void OnEnable()
    {
        Instance = this;
        maxWidth = 1;
        PlaceStars();
    }

    protected override void Update()
    {
        if (World.Screen.Version != placedForScreen) PlaceStars();
    }

    public void UpdateDisplay(float x)
    {
        if (slider is null) return;
        float fill = maxWidth * x;
        if (fill >= maxWidth)
        {
            fill = maxWidth;
            if (slider.fillAmount < maxWidth) PlaceStars();
        }
        slider.fillAmount = Math.Max(0, fill);
    }

    public void ResetBar()
    {
        if (slider is not null) slider.fillAmount = 0;
        PlaceStars();
    }

    /// <summary>
    /// Markers 1 and 2 stand where their scores fall on the bar, marker 3 at its end; each stays
    /// whole on the bar, and a marker crowded by the next one gives way toward the start, so
    /// that no two cover each other.
    /// </summary>
    public void PlaceStars()
    {
        var lm = LevelManager.THIS;
        if (lm is null) return;
        placedForScreen = World.Screen.Version;
        float w = Width();
        float r = stars[2] is { } last ? last.transform.sizeDelta.X / 2 : 0;
        // Markers overlap by a fifth at most.
        float gap = 1.6f * r;
        float x3 = w / 2 - r;
        float x2 = x3, x1 = x3;
        if (lm.star3 > 0)
        {
            x2 = Math.Min(w * ((float)lm.star2 / lm.star3) - w / 2, x3 - gap);
            x1 = Math.Min(w * ((float)lm.star1 / lm.star3) - w / 2, x2 - gap);
        }
        x1 = Math.Max(x1, -w / 2 + r);
        Place(stars[0], x1);
        Place(stars[1], Math.Max(x2, x1 + gap));
        Place(stars[2], x3);
        foreach (var s in stars)
            if (s is not null && s.transform.childCount > 0) s.transform.GetChild(0).gameObject.SetActive(false);
    }

    float Width()
    {
        var canvas = UiLayout.CanvasOf(transform);
        return canvas is null ? transform.sizeDelta.X : UiLayout.Size(transform, canvas).X;
    }

    static void Place(GameObject? marker, float x)
    {
        if (marker is null) return;
        var p = marker.transform.localPosition;
        marker.transform.localPosition = new Vector3(x, p.Y, 0);
    }
}
