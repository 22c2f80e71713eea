namespace Gumbrella;

/// <summary>Finds scene objects by a child path below one of the scene's root objects, active or not.</summary>
public static class ScenePaths
{
    public static GameObject? Under(string root, string path) => World.Current?.FindIncludingInactive(root + "/" + path);

    /// <summary>True when the object exists and is shown in the scene.</summary>
    public static bool IsActive(string root, string path) => Under(root, path) is { activeInHierarchy: true };

    public static void SetActive(string root, string path, bool active) => Under(root, path)?.SetActive(active);
}
