namespace Gumbrella;

/// <summary>The level controller's frame: developer keys, the back key, then touches on the board.</summary>
public partial class LevelManager
{
    protected override void Update()
    {
        if (World.Screen.Version != fittedScreenVersion) FitToScreen(map: GameStatus == GameState.Map);

        if (GameBoot.Options.DeveloperKeys)
        {
            if (Input.GetKeyDown(Key.Space)) NoMatches();
            if (Input.GetKeyDown(Key.W)) gameStatus = GameState.PreWinAnimations;
            if (Input.GetKeyDown(Key.L)) Limit = 1;
        }

        if (Input.GetKeyUp(Key.Escape)) BackKey();

        HandleTouch();
    }

    void BackKey()
    {
        if (GameStatus == GameState.Map)
        {
            if (SceneObjects.IsOpen("CanvasMain", "MainMenu"))
            {
                SceneObjects.Open("CanvasMain", "MenuExitGame");
                return;
            }
            var global = World.FindIncludingInactive("CanvasGlobal");
            if (global is not null)
                for (int i = 0; i < global.transform.childCount; i++)
                    if (global.transform.GetChild(i).gameObject.activeSelf) haveMenu = true;
            if (!haveMenu) ShowMainMenu();
        }
        else if (GameStatus == GameState.Playing)
        {
            SceneObjects.Open("CanvasGlobal", "MenuPause");
        }
    }
}
