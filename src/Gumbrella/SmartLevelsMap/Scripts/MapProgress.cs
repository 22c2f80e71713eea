namespace Gumbrella;

/// <summary>Where the map keeps each level's best stars.</summary>
public interface IMapProgressManager
{
    int LoadLevelStarsCount(int level);
    void SaveLevelStarsCount(int level, int starsCount);
    void ClearLevelProgress(int level);
}

/// <summary>Stars in the settings store, under the same key the profile reads.</summary>
public sealed class StoredMapProgressManager : IMapProgressManager
{
    public int LoadLevelStarsCount(int level) => Prefs.GetInt(InitScript.GetLevelKey(level), 0);

    public void SaveLevelStarsCount(int level, int starsCount)
    {
        Prefs.SetInt(InitScript.GetLevelKey(level), starsCount);
        Prefs.Save();
    }

    public void ClearLevelProgress(int level)
    {
        Prefs.DeleteKey(InitScript.GetLevelKey(level));
        Prefs.Save();
    }
}
