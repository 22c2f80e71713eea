namespace Gumbrella;

// Stand-ins for the combinations of two special pieces, which the swap calls in this order.
public partial class Item
{
    /// <summary>If <paramref name="item1"/> is a colour bomb, starts its combination with <paramref name="item2"/>.</summary>
    public void CheckChocoBomb(Item item1, Item item2) { }

    /// <summary>The package-and-stripe combination centred on <paramref name="item1"/>.</summary>
    public void NewCheckPackageAndStripes(Item item1, Item item2) { }

    /// <summary>The package-and-package combination.</summary>
    public void CheckPackageAndPackage(Item item1, Item item2) { }
}
