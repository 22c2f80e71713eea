using System.Globalization;

namespace Gumbrella;

/// <summary>
/// A booster's icon, on the pre-level menu or the level screen: it shows how many the player
/// owns, a lock while the booster type is not unlocked, a tick while it is chosen for the next
/// level, and a plus when none are left (a tap then opens the booster shop).
/// </summary>
public sealed class BoostIcon : Component
{
    public BoostType type = BoostType.None;
    /// <summary>The text showing how many are owned ("Indicator/Image/Count").</summary>
    public Text? boostCount;
    /// <summary>Chosen in the pre-level menu.</summary>
    public bool check;

    // The stored key and unlock flag of the type, made once per type so the frame allocates nothing.
    BoostType keyType = BoostType.None;
    string countKey = "";
    string activeKey = "";
    int shownCount = int.MinValue;
    // What the count and the plus were last shown from: the store (and its change count), the choice and the type.
    SettingsStore? shownFrom;
    int shownVersion;
    bool shownCheck;
    BoostType shownType = BoostType.None;

    GameObject? Child(string path) => transform.Find(path)?.gameObject;

    protected override void Awake()
    {
        boostCount ??= Child("Indicator/Image/Count")?.GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        if (name == "Main Camera") return;
        shownCount = int.MinValue;
        shownFrom = null;
        ShowCount();
        if (IsUnlockedType())
        {
            UnLockBoost();
            if (LevelManager.THIS is { GameStatus: GameState.Map }) Child("Indicator/Image/Check")?.SetActive(false);
        }
        else LockBoost();
    }

    protected override void Update()
    {
        // The count changes only with the store, the plus only with the count or the choice: both
        // are looked at again only then, not read from the store and searched for every frame.
        var store = World.Settings;
        if (ReferenceEquals(store, shownFrom) && store.Version == shownVersion && check == shownCheck && type == shownType) return;
        shownFrom = store;
        shownVersion = store.Version;
        shownCheck = check;
        shownType = type;
        ShowCount();
    }

    void ShowCount()
    {
        if (boostCount is null || type == BoostType.None) return;
        int count = Prefs.GetInt(CountKey());
        if (count != shownCount)
        {
            shownCount = count;
            boostCount.text = count.ToString(CultureInfo.InvariantCulture);
        }
        if (!check) ShowPlus(count < 1);
    }

    // ---- arming ----

    /// <summary>The icon's button: disarms an armed booster, else chooses, arms or offers the shop.</summary>
    public void ActivateBoost()
    {
        var lm = LevelManager.THIS;
        if (lm is null) return;
        if (lm.ActivatedBoost == this)
        {
            lm.ActivatedBoost = null;
            lm.UnLockBoosts();
            return;
        }
        if (IsLocked()) return;
        if (lm.GameStatus is not (GameState.Map or GameState.Playing or GameState.GameOver)) return;
        if (BoostCount() < 1)
        {
            OpenBoostShop(type);
            return;
        }
        switch (type)
        {
            case BoostType.Packages:
                lm.BoostPackage = Toggle() ? LevelManager.PrePackages : 0;
                break;
            case BoostType.Stripes:
                lm.BoostStriped = Toggle() ? LevelManager.PreStripes : 0;
                break;
            case BoostType.Colorful_bomb:
                lm.BoostColorfullBomb = Toggle() ? LevelManager.PreColourBombs : 0;
                break;
            default:
                if (!lm.dragBlocked) lm.ActivatedBoost = this;
                break;
        }
    }

    // Chooses the icon when it was not chosen and the reverse; true when it is chosen now.
    bool Toggle()
    {
        if (check) UnCheck();
        else Check();
        return check;
    }

    /// <summary>Clears the choice when the pre-level menu has opened.</summary>
    public void InitBoost()
    {
        Child("Indicator/Image/Check")?.SetActive(false);
        Child("Indicator/Image/Count")?.SetActive(true);
        check = false;
        if (LevelManager.THIS is { } lm)
        {
            lm.BoostPackage = 0;
            lm.BoostStriped = 0;
            lm.BoostColorfullBomb = 0;
        }
    }

    public void Check()
    {
        check = true;
        Child("Indicator/Image/Check")?.SetActive(true);
        Child("Indicator/Image/Count")?.SetActive(false);
    }

    public void UnCheck()
    {
        check = false;
        Child("Indicator/Image/Check")?.SetActive(false);
        Child("Indicator/Image/Count")?.SetActive(true);
    }

    public void UnCheckBoost() => UnCheck();

    // ---- lock ----

    public void LockBoost()
    {
        Child("Lock")?.SetActive(true);
        Child("Indicator")?.SetActive(false);
    }

    public void UnLockBoost()
    {
        Child("Lock")?.SetActive(false);
        Child("Indicator")?.SetActive(true);
    }

    public bool IsLocked() => Child("Lock") is { activeSelf: true };

    /// <summary>Runs the display rules of the icon's showing again, after its type was unlocked.</summary>
    public void ReUnlockBoost() => OnEnable();

    /// <summary>Whether the player has unlocked this booster type.</summary>
    public bool IsUnlockedType() => type != BoostType.None && Prefs.GetInt(ActiveKey()) == 1;

    /// <summary>The count the icon shows.</summary>
    public int BoostCount()
    {
        if (boostCount is not null && int.TryParse(boostCount.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown)) return shown;
        return Prefs.GetInt(CountKey());
    }

    public void ShowPlus(bool show)
    {
        var plus = Child("Indicator/Plus");
        if (plus is not null && plus.activeSelf != show) plus.SetActive(show);
    }

    public void OpenBoostShop(BoostType boosType)
    {
        Sounds.Play(SoundBase.Instance?.click);
        var shop = SceneObjects.BoostShop.Find()?.GetComponent<BoostShop>();
        shop?.SetBoost(boosType);
    }

    string CountKey()
    {
        CacheKeys();
        return countKey;
    }

    string ActiveKey()
    {
        CacheKeys();
        return activeKey;
    }

    void CacheKeys()
    {
        if (keyType == type && countKey.Length > 0) return;
        keyType = type;
        countKey = type.ToString();
        activeKey = countKey + "isActive";
    }
}
