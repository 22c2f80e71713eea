namespace Gumbrella;

/// <summary>A scene object a script looks up: a root object of the scene and the path below it (see <see cref="SceneObjects"/>).</summary>
public readonly record struct ScenePath(string Root, string Path)
{
    /// <summary>The path from the scene's top: the root alone, or the root and the path below it.</summary>
    public string FullPath => Path.Length == 0 ? Root : Root + "/" + Path;

    public GameObject? Find() => World.Current?.FindIncludingInactive(FullPath);

    /// <summary>Shows the object (a menu opens) and returns it.</summary>
    public GameObject? Open() => SceneObjects.Open(Root, Path);

    public void Show(bool show) => SceneObjects.Show(Root, Path, show);

    /// <summary>True when the object exists and is shown in the scene.</summary>
    public bool IsOpen() => SceneObjects.IsOpen(Root, Path);

    public override string ToString() => FullPath;
}

/// <summary>Looking a scene object up in a given world.</summary>
public static class ScenePathLookup
{
    public static GameObject? FindIncludingInactive(this World world, ScenePath path) => world.FindIncludingInactive(path.FullPath);
}
