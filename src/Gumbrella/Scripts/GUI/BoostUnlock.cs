namespace Gumbrella;

/// <summary>The popup "BoostUnlock" that presents a booster type the player has just unlocked.</summary>
public sealed class BoostUnlock : Component
{
    /// <summary>Per booster number: its picture, what it does, its name.</summary>
    public Sprite?[] icons = Array.Empty<Sprite?>();
    public string[] descriptions = Array.Empty<string>();
    public string[] titles = Array.Empty<string>();
    public Image? icon;
    public Text? description;
    public Text? title;

    /// <summary>Shows the popup for one booster type.</summary>
    public void SetBoostUnlock(BoostType type)
    {
        gameObject.SetActive(true);
        int k = (int)type;
        if (icon is not null && k >= 0 && k < icons.Length) icon.sprite = icons[k];
        if (description is not null && k >= 0 && k < descriptions.Length) description.text = descriptions[k];
        if (title is not null && k >= 0 && k < titles.Length) title.text = titles[k];
    }
}
