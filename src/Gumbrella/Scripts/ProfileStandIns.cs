namespace Gumbrella;

// Temporary stand-ins for the level controller, the menus, the sound player and the shared
// enumerations while those are written beside the profile; removed when the real ones land.

public delegate void GameStateEvents();

public partial class LevelManager
{
    public static event GameStateEvents? OnMenuPlay;

    public void MenuPlayEvent() => OnMenuPlay?.Invoke();
}

public sealed class SoundBase : Component
{
    public static SoundBase Instance = null!;
    public AudioClip? click, cash, SpineSound, ChoiceEndedSound;
    public AudioClip?[] swish = new AudioClip?[2];

    protected override void Awake() => Instance = this;
}

public partial class AnimationManager : Component
{
    public bool PlayOnEnable = true;

    protected override void OnEnable()
    {
        if (name == "SpinWheel") OnOpenSpinWheel();
    }

    public void CloseMenu()
    {
        if (name == "SpinWheel") CloseSpinWheel();
        if (name == "Reward") GrantReward();
        gameObject.SetActive(false);
    }
}
