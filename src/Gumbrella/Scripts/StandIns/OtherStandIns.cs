namespace Gumbrella;

// Stand-ins for the boosters, the power bar, the online data manager and the profile's social
// and banner calls until their branches are merged.
public sealed class BoostIcon : Component
{
    public BoostType type = BoostType.None;
}

public sealed class PowerProgress : Component
{
    public static PowerProgress? Instance;
    public void ResetBar() { }
}

public static class NetworkDataManager
{
    public static void SetStars() { }
    public static void SetPlayerScore(int level, int score) { }
    public static void SetPlayerLevel(int level) { }
}

public partial class InitScript
{
    public void ReadMessage() { }
    public void Show_Banner() { }
    public void Hide_Banner() { }
    public void SetScore(int score) { }
}
