namespace Gumbrella;

/// <summary>The score bar: filled up to the third star's score, with the star markers along it.</summary>
public sealed class ProgressBarScript : Component
{
    public static ProgressBarScript? Instance
    {
        get => ClassWide<ProgressBarScript>.Get();
        set => ClassWide<ProgressBarScript>.Set(value);
    }

    public Image? slider;
    public float maxWidth = 1;
    public GameObject?[] stars = new GameObject?[3];

    protected override void OnEnable()
    {
        Instance = this;
        maxWidth = 1;
        PlaceStars();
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

    /// <summary>Markers 1 and 2 stand where their scores fall on the bar; marker 3 stays at its end.</summary>
    public void PlaceStars()
    {
        var lm = LevelManager.THIS;
        if (lm is null) return;
        float w = Width();
        if (lm.star3 > 0)
        {
            Place(stars[0], w * (100 * lm.star1 / lm.star3) / 100f - w / 2);
            Place(stars[1], w * (100 * lm.star2 / lm.star3) / 100f - w / 2);
        }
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
