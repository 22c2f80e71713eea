using Gumbrella.Scene;

namespace Gumbrella;

/// <summary>
/// Lays out scene 1 in code: the camera, the root canvases and the game field, with every
/// menu, counter, pool and template the game finds by name.
/// </summary>
public static class SceneBuilder
{
    public static void Build(World world)
    {
        // World sprites are drawn by layer from back to front; flyers over the HUD use "UI".
        SortingLayers.Define("Background", "Default", "Effects", "UI");
        BoardTemplates.Register(world);
        var camera = new GameObject(world, "Main Camera", null) { tag = "MainCamera" };
        camera.transform.localPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().backgroundColor = Color.Hex("#2A4D69");
        camera.AddComponent<LevelFraming>();

        // Made here, found by name later.
        _ = new GameObject(world, "GameField", null);
        _ = new GameObject(world, "LevelsMap", null);
        AddAudio(world);

        foreach (var (name, order) in new[] { ("CanvasMap", 0), ("Canvas", 10), ("CanvasMain", 20), ("CanvasGlobal", 30) })
        {
            var canvas = new GameObject(world, name, null);
            canvas.AddComponent<Canvas>().sortingOrder = order;
            var scaler = canvas.AddComponent<CanvasScaler>();
            scaler.referenceResolution = new Vector2(720, 1280);
            scaler.matchWidthOrHeight = 0.5f;
        }

        MapBuilder.Build(world);
        LevelScreenBuilder.Build(world);
        MenuBuilder.Build(world);
        ShopBuilder.Build(world);
        AdsBuilder.Build(world);
        // The online hub comes before the profile, which may sign in with the stored account as it starts.
        OnlineBuilder.Build(world);
        // The social menu and popups, after the menus and shops they add buttons to.
        SocialBuilder.Build(world);
        LeaderboardBuilder.Build(world);
        // The profile comes after the menus it closes and the players whose volumes it sets.
        ProfileBuilder.Build(world);
        new GameObject(world, "EventsListener", null).AddComponent<EventsListener>();
        LevelScreenBuilder.Activate(world);
        // A board from the environment, for screenshots and play-testing in the window.
        if (world.FindIncludingInactive("LevelManager")?.GetComponent<LevelManager>() is { } level)
            DeveloperBoard.AttachIfAsked(level);
    }

    /// <summary>The sound-effect player and the music player "Music"; both settle on the main camera.</summary>
    static void AddAudio(World world)
    {
        var sound = new GameObject(world, "SoundBase", null);
        sound.AddComponent<AudioSource>();
        sound.AddComponent<SoundBase>();
        var music = new GameObject(world, "Music", null);
        music.AddComponent<AudioSource>();
        music.AddComponent<MusicBase>();
    }
}
