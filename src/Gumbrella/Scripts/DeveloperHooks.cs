namespace Gumbrella;

/// <summary>
/// The host's developer options that set up a screen to look at: a popup opened once the game
/// (or the level it was started with) is on screen, and power put into the power bar.
/// </summary>
public sealed class DeveloperHooks : Component
{
    bool menuDone, powerDone;

    protected override void Update()
    {
        var options = GameBoot.Options;
        var lm = LevelManager.THIS;
        if (lm is null) return;
        bool ready = options.StartLevel is null ? lm.GameStatus == GameState.Map : lm.GameStatus == GameState.Playing;
        if (!menuDone && ready && options.OpenMenu is { Length: > 0 } menu)
        {
            menuDone = true;
            Open(menu);
        }
        if (!powerDone && options.PowerFill is { } power && lm.GameStatus == GameState.Playing)
        {
            powerDone = true;
            lm.AddPower(power);
        }
        if ((menuDone || options.OpenMenu is null) && (powerDone || options.PowerFill is null)) enabled = false;
    }

    static void Open(string menu)
    {
        // Over the map, as the player sees a popup there, rather than over the main menu.
        if (SceneObjects.MainMenu.IsOpen())
        {
            World.Require().FindIncludingInactive(SceneObjects.MapRoot)?.SetActive(true);
            SceneObjects.MainMenu.Show(false);
        }
        int colon = menu.IndexOf(':');
        string name = colon < 0 ? menu : menu[..colon];
        var type = colon >= 0 && Enum.TryParse<BoostType>(menu[(colon + 1)..], out var t) ? t : BoostType.Stripes;
        if (name == "BoostShop")
        {
            SceneObjects.BoostShop.Find()?.GetComponent<BoostShop>()?.SetBoost(type);
            return;
        }
        if (name == "BoostUnlock")
        {
            SceneObjects.BoostUnlock.Find()?.GetComponent<BoostUnlock>()?.SetBoostUnlock(type);
            return;
        }
        if (name == "Tutorial" && colon >= 0 && int.TryParse(menu[(colon + 1)..], out int page)
            && SceneObjects.Tutorial.Find()?.GetComponent<Tutorial>() is { } help)
            help.i = page - 1;
        if (name == "MenuPlay") LevelManager.THIS.MenuPlayEvent();
        if (SceneObjects.Open("CanvasGlobal", name) is null) Debug.LogError("no popup " + name + " to open");
    }
}
