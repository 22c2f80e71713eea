namespace Gumbrella;

// Stand-ins for the profile's social calls until their branches are merged.

public partial class InitScript
{
    public void ReadMessage() { }
    public void SetScore(int score) { }
}
