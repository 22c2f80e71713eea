namespace Gumbrella;

// Stand-ins for the profile's social and banner calls until their branches are merged.

public partial class InitScript
{
    public void ReadMessage() { }
    public void Show_Banner() { }
    public void Hide_Banner() { }
    public void SetScore(int score) { }
}
