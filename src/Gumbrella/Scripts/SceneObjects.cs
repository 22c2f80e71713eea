namespace Gumbrella;

/// <summary>
/// Finds menus and banners by root and path whether they are open or not, and opens or closes
/// them: a menu opens by being made active.
/// </summary>
public static class SceneObjects
{
    public static GameObject? Find(string root, string path) => World.Require().FindIncludingInactive(root + "/" + path);

    public static GameObject? Open(string root, string path)
    {
        var go = Find(root, path);
        go?.SetActive(true);
        return go;
    }

    public static void Show(string root, string path, bool show) => Find(root, path)?.SetActive(show);

    public static bool IsOpen(string root, string path) => Find(root, path) is { activeInHierarchy: true };

    /// <summary>Shows or hides a child of an object by its path below it.</summary>
    public static void ShowChild(GameObject owner, string path, bool show) => owner.transform.Find(path)?.gameObject.SetActive(show);
}

/// <summary>Plays the sound-effect player's clips by field, once each.</summary>
public static class Sounds
{
    public static void Play(AudioClip? clip) => SoundBase.Instance?.Play(clip);

    public static void Play(IReadOnlyList<AudioClip?>? list, int index)
    {
        if (list is null || index < 0 || index >= list.Count) return;
        Play(list[index]);
    }
}

/// <summary>World positions of HUD elements, for things that fly between the board and the HUD.</summary>
public static class UiWorld
{
    /// <summary>The world point under an element's pivot (a world object's own position).</summary>
    public static Vector3 PositionOf(Transform t)
    {
        var canvas = UiLayout.CanvasOf(t);
        var camera = Camera.main;
        if (canvas is null || camera is null) return t.position;
        var screen = UiLayout.ScreenPosition(t);
        var p = camera.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>Where a world point falls in a full-screen element of a canvas, as an offset from its centre.</summary>
    public static Vector2 WorldToCanvasCentre(Vector3 world, Canvas canvas)
    {
        var camera = Camera.main;
        if (camera is null) return Vector2.Zero;
        var s = camera.WorldToScreenPoint(world);
        var screen = World.Require().Screen;
        return (new Vector2(s.X, s.Y) - new Vector2(screen.Width, screen.Height) / 2) / canvas.scaleFactor;
    }
}
