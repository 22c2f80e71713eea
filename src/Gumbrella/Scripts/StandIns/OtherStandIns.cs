namespace Gumbrella;

// Stand-ins for the map, the boosters, the power bar and the online data manager until their
// branches are merged.
public sealed class LevelsMap : Component
{
    public static void GoToNextLevel(int number) { }
    public static void GoToLastLevel(int number) { }
    public static bool IsStarsEnabled() => true;
    public static void CompleteLevel(int number) => CompleteLevel(number, 1);

    public static void CompleteLevel(int number, int starsCount)
    {
        if (starsCount is < 1 or > 3) return;
        string key = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level.{0:000}.StarsCount", number);
        Prefs.SetInt(key, Math.Max(Prefs.GetInt(key), starsCount));
        Prefs.Save();
    }
}

public sealed class MapCamera : Component { }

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

public partial class LevelManager
{
    public BoostIcon? ActivatedBoost { get; set; }
    void UseBoostOn(Item item) { }
}
