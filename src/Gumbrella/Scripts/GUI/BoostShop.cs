using System.Globalization;

namespace Gumbrella;

/// <summary>One booster as the shop sells it: its picture, its text and three packs.</summary>
public sealed class BoostProduct
{
    public Sprite? icon;
    public string description = "";
    /// <summary>Boosters in each of the three packs.</summary>
    public int[] count = new int[3];
    /// <summary>Gem price of each pack.</summary>
    public int[] GemPrices = new int[3];
}

/// <summary>
/// The booster shop "BoostShop": three packs of one booster for gems, one booster for a video,
/// or one asked of a friend. The amounts charged are read back from the pack buttons' texts.
/// </summary>
public sealed class BoostShop : Component
{
    /// <summary>One product per booster number.</summary>
    public BoostProduct[] boostProducts = Array.Empty<BoostProduct>();
    public BoostType boostType = BoostType.None;
    /// <summary>The number of the booster shown, as the social network's gift object.</summary>
    public int objectId;
    public Image? icon;
    public Text? description;
    /// <summary>The shop's title, the name of the booster shown.</summary>
    public Text? title;
    public string[] names = Array.Empty<string>();

    /// <summary>Opens the shop on one booster.</summary>
    public void SetBoost(BoostType type)
    {
        boostType = type;
        objectId = (int)type;
        gameObject.SetActive(true);
        int k = (int)type;
        if (k < 0 || k >= boostProducts.Length) return;
        var product = boostProducts[k];
        if (icon is not null) icon.sprite = product.icon;
        if (title is not null && k < names.Length) title.text = names[k];
        if (description is not null) description.text = product.description;
        for (int i = 1; i <= 3; i++)
        {
            string pack = "Image/BuyBoost" + i.ToString(CultureInfo.InvariantCulture);
            if (ChildText(pack + "/Count") is { } count && i <= product.count.Length)
                count.text = "x" + product.count[i - 1].ToString(CultureInfo.InvariantCulture);
            if (ChildText(pack + "/Price") is { } price && i <= product.GemPrices.Length)
                price.text = product.GemPrices[i - 1].ToString(CultureInfo.InvariantCulture);
            if (transform.Find(pack + "/Item")?.gameObject.GetComponent<Image>() is { } picture) picture.sprite = product.icon;
        }
    }

    /// <summary>A pack's button: its own texts say how many and for how much.</summary>
    public void BuyBoost(GameObject button)
    {
        var countText = button.transform.Find("Count")?.gameObject.GetComponent<Text>();
        var priceText = button.transform.Find("Price")?.gameObject.GetComponent<Text>();
        if (countText is null || priceText is null
            || !int.TryParse(countText.text.Replace("x", "", StringComparison.Ordinal).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !int.TryParse(priceText.text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int price))
        {
            Debug.LogError("booster pack " + button.name + " has no count or price to read");
            return;
        }
        GetComponent<AnimationManager>()?.BuyBoost(boostType, price, count);
    }

    /// <summary>One booster of the kind shown for a watched video; the shop stays open.</summary>
    public void ShowVideo() => GetComponent<AnimationManager>()?.ShowRewardVideoBooster(boostType);

    /// <summary>Asks the player's friends for one booster of the kind shown.</summary>
    public void AskFriend()
    {
        Debug.Log("object id: " + ((int)boostType).ToString(CultureInfo.InvariantCulture));
        InitScript.Instance?.AskOneObject((int)boostType);
    }

    Text? ChildText(string path) => transform.Find(path)?.gameObject.GetComponent<Text>();
}
