namespace Gumbrella;

// Stand-ins for the profile's banner calls until their branch is merged.

public partial class InitScript
{
    public void Show_Banner() { }
    public void Hide_Banner() { }
}
