namespace Gumbrella;

/// <summary>One level button on the map: its number, lock, stars and the waypoint of the path that belongs to it.</summary>
public sealed class MapLevel : Component
{
    public int Number;
    public bool IsLocked;
    public int StarsCount;
    public GameObject? Lock;
    public GameObject? PathPivot;
    /// <summary>When set, reaching this level loads that scene.</summary>
    public string SceneName = "";
    public GameObject? Star1, Star2, Star3;
    public GameObject? SolidStars0, SolidStars1, SolidStars2, SolidStars3;
    public GameObject? StarsHoster, SolidStarsHoster;
    public float OverScale = 1.08f;
    public float ClickScale = 0.92f;

    Vector3 initialScale = Vector3.One;

    protected override void Awake() => initialScale = transform.localScale;

    protected override void OnDisable() => ResetScale();

    /// <summary>The button object of a level: "Level" and the number with at least two digits.</summary>
    public static string ObjectName(int number) => "Level" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public void UpdateState(int starsCount, bool isLocked, bool starsEnabled, StarsType starsType)
    {
        StarsCount = starsCount;
        Star1?.SetActive(starsCount > 0);
        Star2?.SetActive(starsCount > 1);
        Star3?.SetActive(starsCount > 2);
        SolidStars0?.SetActive(starsCount <= 0);
        SolidStars1?.SetActive(starsCount == 1);
        SolidStars2?.SetActive(starsCount == 2);
        SolidStars3?.SetActive(starsCount >= 3);
        IsLocked = isLocked;
        Lock?.SetActive(isLocked);
        // A locked level shows no stars to earn yet; an open one shows the style the map uses.
        StarsHoster?.SetActive(starsEnabled && !isLocked && starsType == StarsType.Separated);
        SolidStarsHoster?.SetActive(starsEnabled && !isLocked && starsType == StarsType.Solid);
    }

    // ---- touch feedback, driven by the map ----

    internal void PointerEntered()
    {
        if (LevelsMap.GetIsClickEnabled()) transform.localScale = initialScale * OverScale;
    }

    internal void PointerPressed()
    {
        if (LevelsMap.GetIsClickEnabled()) transform.localScale = initialScale * ClickScale;
    }

    internal void PointerExited()
    {
        if (LevelsMap.GetIsClickEnabled()) ResetScale();
    }

    /// <summary>Pressed and released on this button without dragging the map.</summary>
    internal void ReleasedAsButton()
    {
        if (!LevelsMap.GetIsClickEnabled()) return;
        ResetScale();
        LevelsMap.OnLevelSelected(Number);
    }

    void ResetScale() => transform.localScale = initialScale;
}
