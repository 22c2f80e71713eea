namespace Gumbrella;

/// <summary>
/// The power bar of the HUD: power flyers fill it as they land, and while it is full its glow
/// shows until the end of the move releases the bonus flyer.
/// </summary>
public sealed class PowerProgress : Component
{
    /// <summary>The last bar shown.</summary>
    public static PowerProgress? Instance
    {
        get => ClassWide.Get<PowerProgress>();
        set => ClassWide.Set<PowerProgress>(value);
    }

    public Image? slider;
    /// <summary>Fill of a full bar.</summary>
    public float maxWidth = 1;
    /// <summary>The glow of a full bar.</summary>
    public GameObject? lightItem;

    protected override void OnEnable()
    {
        Instance = this;
        if (slider is null)
            foreach (var image in GetComponentsInChildren<Image>(true))
                if (image.type == ImageType.Filled) slider = image;
        maxWidth = 1;
        ResetBar();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows <paramref name="x"/> of the bar (0 … 1); a full bar glows.</summary>
    public void UpdateDisplay(float x, int color)
    {
        float fill = maxWidth * x;
        if (fill >= maxWidth)
        {
            fill = maxWidth;
            ActiveLight(color);
        }
        else DeactiveLight();
        if (slider is not null) slider.fillAmount = fill;
    }

    public void ResetBar()
    {
        UpdateDisplay(0, 0);
        PrepareStars();
    }

    /// <summary>The bar shows its glow; every colour glows alike.</summary>
    public void ActiveLight(int color) => lightItem?.SetActive(true);

    public void DeactiveLight() => lightItem?.SetActive(false);

    void PrepareStars() => lightItem?.SetActive(false);
}
