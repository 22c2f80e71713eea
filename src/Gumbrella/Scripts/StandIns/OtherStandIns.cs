namespace Gumbrella;

// Stand-ins for the online data manager and the profile's social calls until their branches are
// merged.

public static class NetworkDataManager
{
    public static void SetStars() { }
    public static void SetPlayerScore(int level, int score) { }
    public static void SetPlayerLevel(int level) { }
}

public partial class InitScript
{
    public void ReadMessage() { }
    public void SetScore(int score) { }
}
