namespace Gumbrella;

/// <summary>The level controller's frame: developer keys, the back key and touches on the board.</summary>
public partial class LevelManager
{
    Item? touchedItem;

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

        if (GameStatus != GameState.Playing) return;
        if (Input.GetMouseButtonDown(0)) TouchPressed();
        else if (Input.GetMouseButtonUp(0)) TouchReleased();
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

    void TouchPressed()
    {
        OnStartPlay?.Invoke();
        // A press on a HUD button is not a touch on the board.
        if (World.Input.PressConsumedByUi) return;
        var item = ItemUnderPointer();
        if (item is null) return;
        if (dragBlocked || GameStatus != GameState.Playing) return;
        var boost = ActivatedBoost?.type ?? BoostType.None;
        if ((boost == BoostType.Bomb && item.currentType != ItemsTypes.BOMB && item.currentType != ItemsTypes.INGREDIENT)
            || (boost == BoostType.Random_color && item.currentType == ItemsTypes.NONE))
        {
            UseBoostOn(item);
            return;
        }
        if (item.square is not null && item.square.type == SquareTypes.WIREBLOCK) return;
        item.dragThis = true;
        item.mousePos = PointerWorld();
        item.deltaPos = Vector3.Zero;
        touchedItem = item;
    }

    void TouchReleased()
    {
        var item = ItemUnderPointer() ?? touchedItem;
        touchedItem = null;
        if (item is null) return;
        item.dragThis = false;
        item.switchDirection = Vector3.Zero;
    }

    static Vector3 PointerWorld()
    {
        var camera = Camera.main;
        if (camera is null) return Vector3.Zero;
        var p = camera.ScreenToWorldPoint(Input.mousePosition);
        return new Vector3(p.X, p.Y, 0);
    }

    static Item? ItemUnderPointer()
    {
        var p = PointerWorld();
        var hit = Physics2D.OverlapPoint(new Vector2(p.X, p.Y));
        return hit?.gameObject.GetComponent<Item>();
    }
}
