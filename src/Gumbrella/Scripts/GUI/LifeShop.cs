using System.Globalization;

namespace Gumbrella;

/// <summary>The life shop's price: gems for every missing life, written on its buy button when it opens.</summary>
public sealed class LifeShop : Component
{
    public int CostIfRefill = 12;

    protected override void OnEnable()
    {
        int cap = InitScript.Instance?.CapOfLife ?? 5;
        var price = transform.Find("Image/BuyLife/Price")?.gameObject.GetComponent<Text>();
        if (price is not null) price.text = ((cap - InitScript.Lifes) * CostIfRefill).ToString(CultureInfo.InvariantCulture);
    }
}
