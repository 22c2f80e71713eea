namespace Gumbrella;

/// <summary>
/// The scene objects scripts look up in scene 1, by a root of the scene and the path below it,
/// found whether they are shown or not: the one list of what the scripts expect the scene
/// builders to make (a test finds every one of them in the built scene). A menu opens by being
/// made active.
/// </summary>
public static class SceneObjects
{
    // Roots and objects found in a given world.
    public static readonly ScenePath GlobalCanvas = new("CanvasGlobal", "");
    public static readonly ScenePath MainCanvas = new("CanvasMain", "");
    public static readonly ScenePath ScoreCanvas = new("CanvasScore", "");
    public static readonly ScenePath MapRoot = new("LevelsMap", "");
    public static readonly ScenePath MapCanvas = new("LevelsMap", "CanvasMap");
    public static readonly ScenePath MapLevels = new("LevelsMap", "Levels");
    public static readonly ScenePath MusicPlayer = new("Music", "");

    // The level's banners and HUD.
    public static readonly ScenePath CompleteLabel = new("Canvas", "CompleteLabel");
    public static readonly ScenePath MenuGameOver = new("Canvas", "MenuGameOver");
    public static readonly ScenePath NoMoreMatches = new("Canvas", "NoMoreMatches");
    public static readonly ScenePath PreCompleteBanner = new("Canvas", "PreCompleteBanner");
    public static readonly ScenePath PrePlay = new("Canvas", "PrePlay");

    // Popups, over everything.
    public static readonly ScenePath BoostInfo = new("CanvasGlobal", "BoostInfo");
    public static readonly ScenePath BoostShop = new("CanvasGlobal", "BoostShop");
    public static readonly ScenePath BoostUnlock = new("CanvasGlobal", "BoostUnlock");
    public static readonly ScenePath GemsShop = new("CanvasGlobal", "GemsShop");
    public static readonly ScenePath LiveShop = new("CanvasGlobal", "LiveShop");
    public static readonly ScenePath LiveShopTimer = new("CanvasGlobal", "LiveShop/Image/RewardTimer");
    public static readonly ScenePath MenuComplete = new("CanvasGlobal", "MenuComplete");
    public static readonly ScenePath MenuFailed = new("CanvasGlobal", "MenuFailed");
    public static readonly ScenePath MenuPause = new("CanvasGlobal", "MenuPause");
    public static readonly ScenePath MenuPlay = new("CanvasGlobal", "MenuPlay");
    public static readonly ScenePath PreFailed = new("CanvasGlobal", "PreFailed");
    public static readonly ScenePath Rate = new("CanvasGlobal", "Rate");
    public static readonly ScenePath Reward = new("CanvasGlobal", "Reward");
    public static readonly ScenePath Settings = new("CanvasGlobal", "Settings");
    public static readonly ScenePath SpinWheel = new("CanvasGlobal", "SpinWheel");
    public static readonly ScenePath SpinWheelClose = new("CanvasGlobal", "SpinWheel/Image/Close");
    public static readonly ScenePath SpinWheelPlay = new("CanvasGlobal", "SpinWheel/Image/Play");
    public static readonly ScenePath SpinWheelTimer = new("CanvasGlobal", "SpinWheel/Image/RewardTimer");
    public static readonly ScenePath Tutorial = new("CanvasGlobal", "Tutorial");
    // The social menus.
    public static readonly ScenePath FriendInvite = new("CanvasGlobal", "FriendInvite");
    public static readonly ScenePath FriendInviteEmpty = new("CanvasGlobal", "FriendInvite/Image/Empty");
    public static readonly ScenePath FriendInviteCheckAll = new("CanvasGlobal", "FriendInvite/Image/CheckAll");
    public static readonly ScenePath Messenger = new("CanvasGlobal", "Messenger");
    public static readonly ScenePath MessengerEmpty = new("CanvasGlobal", "Messenger/Image/Empty");
    public static readonly ScenePath MessengerAskLife = new("CanvasGlobal", "Messenger/Image/AskLife");
    public static readonly ScenePath Leaderboard = new("CanvasGlobal", "Leaderboard");
    public static readonly ScenePath MenuShare = new("CanvasGlobal", "MenuShare");
    public static readonly ScenePath MenuShareMessage = new("CanvasGlobal", "MenuShare/Image/TextMessenger/Text");

    // The main menu.
    public static readonly ScenePath MainMenu = new("CanvasMain", "MainMenu");
    public static readonly ScenePath MenuExitGame = new("CanvasMain", "MenuExitGame");
    // The map's counters.
    public static readonly ScenePath MapLifesTimer = new("LevelsMap", "CanvasMap/Lifes/Image/LifesTimer");
    public static readonly ScenePath MapSpinWheelRewards = new("LevelsMap", "CanvasMap/SpinWheelRewards");
    public static readonly ScenePath MapSpinWheelTimer = new("LevelsMap", "CanvasMap/SpinWheelRewards/Image/RewardTimer");

    public static GameObject? Find(string root, string path) => World.Current?.FindIncludingInactive(root + "/" + path);

    public static GameObject? Open(string root, string path)
    {
        var go = Find(root, path);
        go?.SetActive(true);
        return go;
    }

    public static void Show(string root, string path, bool show) => Find(root, path)?.SetActive(show);

    /// <summary>True when the object exists and is shown in the scene.</summary>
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
