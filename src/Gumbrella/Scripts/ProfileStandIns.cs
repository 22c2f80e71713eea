namespace Gumbrella;

// Temporary stand-ins for the level controller, the menus, the sound player and the shared
// enumerations while those are written beside the profile; removed when the real ones land.

public enum GameState { Map = 0, PrepareGame = 1, Playing = 2, Highscore = 3, GameOver = 4, Pause = 5, PreWinAnimations = 6, Win = 7, WaitForPopup = 8, WaitAfterClose = 9, BlockedGame = 10, Tutorial = 11, PreTutorial = 12, WaitForPotion = 13, PreFailed = 14, RegenLevel = 15, PreFailedBomb = 16, Menu = 17 }

public enum BoostType { ExtraMoves = 0, Packages = 1, Stripes = 2, ExtraTime = 3, Bomb = 4, Colorful_bomb = 5, Hand = 6, Random_color = 7, None = 8 }

public enum RewardedAdsType { GetLifes = 0, GetGems = 1, GetGoOn = 2, GetReward = 3, GetExtraMoves = 4, GetPackages = 5, GetStripes = 6, GetExtraTime = 7, GetBomb = 8, GetColorful = 9, GetHand = 10, GetRandomColor = 11 }

public enum Target { SCORE = 0, COLLECT = 1, INGREDIENT = 2, BLOCKS = 3 }

public enum LIMIT { MOVES = 0, TIME = 1 }

public enum StarsType { Separated = 0, Solid = 1 }

public enum TranslationType { Teleportation = 0, Walk = 1 }

public delegate void GameStateEvents();

public partial class LevelManager : Component
{
    public static LevelManager THIS = null!;
    public static LevelManager Instance = null!;
    public static event GameStateEvents? OnMenuPlay;
    public GameState gameStatus;
    public int currentLevel = 1;

    protected override void Awake()
    {
        THIS = this;
        Instance = this;
    }

    public void MenuPlayEvent() => OnMenuPlay?.Invoke();

    public bool LoadLevel() => true;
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
