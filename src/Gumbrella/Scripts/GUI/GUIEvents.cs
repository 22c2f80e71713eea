/*
 * Answers button presses with a click sound, then shows or opens scene objects; Play also starts a
 * coroutine that hides the main menu later.
 */
namespace Gumbrella;

/// <summary>The main menu's buttons and the HUD's pause button.</summary>
public sealed class GUIEvents : Component
{
    public void Play()
    {
        Sounds.Play(SoundBase.Instance?.click);
        SceneObjects.ShowChild(gameObject, "Play", false);
        SceneObjects.ShowChild(gameObject, "Loading", true);
        // Activated before the two-second wait, so the map is already on when the menu goes.
        World.FindIncludingInactive(SceneObjects.MapRoot)?.SetActive(true);
        StartCoroutine(HideMainMenu());
    }

    static IEnumerator HideMainMenu()
    {
        yield return Wait.Seconds(2);
        SceneObjects.MainMenu.Show(false);
    }

    public void Settings()
    {
        Sounds.Play(SoundBase.Instance?.click);
        SceneObjects.Settings.Open();
    }

    public void Pause()
    {
        Sounds.Play(SoundBase.Instance?.click);
        // A null manager fails this pattern too, leaving just the click.
        if (LevelManager.THIS is { GameStatus: GameState.Playing })
            SceneObjects.MenuPause.Open();
    }
}
