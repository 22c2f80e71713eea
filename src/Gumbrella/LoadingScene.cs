namespace Gumbrella;

/// <summary>The first scene: the game's title for three seconds while scene 1 is prepared.</summary>
public sealed class LoadingScene : Component
{
    public const float Duration = 3f;

    public static void Build(World world)
    {
        var camera = new GameObject(world, "Main Camera", null) { tag = "MainCamera" };
        camera.transform.localPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().backgroundColor = Color.Hex("#3B1F5C");

        var canvas = new GameObject(world, "CanvasLoading", null);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.matchWidthOrHeight = 0.5f;
        var title = new GameObject(world, "Title", canvas.transform);
        title.transform.anchorMin = new Vector2(0, 0.5f);
        title.transform.anchorMax = new Vector2(1, 0.5f);
        title.transform.sizeDelta = new Vector2(0, 160);
        title.transform.anchoredPosition = new Vector2(0, 80);
        var text = title.AddComponent<Text>();
        text.text = "Gumbrella";
        text.fontSize = 110;
        text.color = Color.Hex("#FFD23F");
        text.outlineColor = Color.Hex("#7A2E00");
        text.outlineWidth = 6;
        var sub = new GameObject(world, "Loading", canvas.transform);
        sub.transform.anchorMin = new Vector2(0, 0.5f);
        sub.transform.anchorMax = new Vector2(1, 0.5f);
        sub.transform.sizeDelta = new Vector2(0, 60);
        sub.transform.anchoredPosition = new Vector2(0, -60);
        var subText = sub.AddComponent<Text>();
        subText.text = "Loading...";
        subText.fontSize = 40;
        subText.color = Color.white;

        canvas.AddComponent<LoadingScene>();
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        // A small device gets smaller textures, so the map and board fit its memory.
        if (Application.systemMemorySize <= 1024 && Application.processorCount == 1)
            World.Platform.TextureMipReduction = 1;
        StartCoroutine(PrepareOnceShown());
        StartCoroutine(LoadSceneOne());
    }

    /// <summary>
    /// The pictures and sounds are made while the title shows, so scene 1 opens without a stall.
    /// They take every core, so they wait for the title to be on screen: started with the loading
    /// scene, they held the window's first picture back by half a second. The pictures go to the
    /// GPU as soon as they are drawn (no frame of play pays for an upload, and their copies in
    /// memory can go), and the memory each step used is handed back before the next begins, while
    /// a still title hides the pauses: side by side, the two steps' buffers made the game's peak.
    /// The steps are handed to the main thread between frames rather than waited for here, so
    /// that on a machine too busy to finish in three seconds they still run after scene 1 opens
    /// (and scene 1 opens on time).
    /// </summary>
    IEnumerator PrepareOnceShown()
    {
        yield return new WaitUntil(() => World.FramesShown > 0);
        var world = World;
        System.Threading.Tasks.Task.Run(Art.GameArt.Preload).ContinueWith(pictures => world.Post(() =>
        {
            if (pictures.IsCompletedSuccessfully) world.Platform.PrepareTextures(Art.GameArt.Textures());
            world.Platform.ReleaseStartupMemory();
            Audio.SoundLibrary.WarmUp().ContinueWith(_ => world.Post(world.Platform.ReleaseStartupMemory), System.Threading.Tasks.TaskScheduler.Default);
        }), System.Threading.Tasks.TaskScheduler.Default);
    }

    IEnumerator LoadSceneOne()
    {
        yield return Wait.Seconds(Duration);
        World.LoadScene("Scene1", SceneBuilder.Build);
    }
}
