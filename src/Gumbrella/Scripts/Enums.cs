namespace Gumbrella;

/// <summary>Kind of a piece.</summary>
public enum ItemsTypes
{
    NONE = 0,
    VERTICAL_STRIPPED = 1,
    HORIZONTAL_STRIPPED = 2,
    PACKAGE = 3,
    BOMB = 4,
    INGREDIENT = 5,
    DoublePackage = 6,
    BombActive = 7,
    BombTimer = 8,
}

/// <summary>Kind of a cell, or of the obstacle in it.</summary>
public enum SquareTypes
{
    NONE = 0,
    EMPTY = 1,
    BLOCK = 2,
    WIREBLOCK = 3,
    SOLIDBLOCK = 4,
    DOUBLEBLOCK = 5,
    UNDESTROYABLE = 6,
    THRIVING = 7,
    DOUBLESOLIDBLOCK = 8,
    TRIPLESOLIDBLOCK = 9,
    SEED = 10,
    DOUBLESEED = 11,
    TRIPLESEED = 12,
    GRILLE = 13,
    LEAFBASKET = 14,
}

/// <summary>Goal of a level.</summary>
public enum Target
{
    SCORE = 0,
    COLLECT = 1,
    INGREDIENT = 2,
    BLOCKS = 3,
}

/// <summary>Limit of a level.</summary>
public enum LIMIT
{
    MOVES = 0,
    TIME = 1,
}

public enum Ingredients
{
    None = 0,
    Ingredient1 = 1,
    Ingredient2 = 2,
}

/// <summary>Colour to collect; ItemN is piece colour N - 1.</summary>
public enum CollectItems
{
    None = 0,
    Item1 = 1,
    Item2 = 2,
    Item3 = 3,
    Item4 = 4,
    Item5 = 5,
    Item6 = 6,
}

/// <summary>Direction of a line search.</summary>
public enum FindSeparating
{
    NONE = 0,
    HORIZONTAL = 1,
    VERTICAL = 2,
}

public enum GameState
{
    Map = 0,
    PrepareGame = 1,
    Playing = 2,
    Highscore = 3,
    GameOver = 4,
    Pause = 5,
    PreWinAnimations = 6,
    Win = 7,
    WaitForPopup = 8,
    WaitAfterClose = 9,
    BlockedGame = 10,
    Tutorial = 11,
    PreTutorial = 12,
    WaitForPotion = 13,
    PreFailed = 14,
    RegenLevel = 15,
    PreFailedBomb = 16,
    Menu = 17,
}

/// <summary>A booster; the value is also its number wherever boosters are counted or granted.</summary>
public enum BoostType
{
    ExtraMoves = 0,
    Packages = 1,
    Stripes = 2,
    ExtraTime = 3,
    Bomb = 4,
    Colorful_bomb = 5,
    Hand = 6,
    Random_color = 7,
    None = 8,
}

/// <summary>What a rewarded video grants.</summary>
public enum RewardedAdsType
{
    GetLifes = 0,
    GetGems = 1,
    GetGoOn = 2,
    GetReward = 3,
    GetExtraMoves = 4,
    GetPackages = 5,
    GetStripes = 6,
    GetExtraTime = 7,
    GetBomb = 8,
    GetColorful = 9,
    GetHand = 10,
    GetRandomColor = 11,
}

public enum AdType
{
    AdmobInterstitial = 0,
    ChartboostInterstitial = 1,
    VideoNetworkVideo = 2,
    AdmobRewardVideo = 3,
}

/// <summary>How the map shows a level's stars.</summary>
public enum StarsType
{
    Separated = 0,
    Solid = 1,
}

/// <summary>How the player's marker moves on the map.</summary>
public enum TranslationType
{
    Teleportation = 0,
    Walk = 1,
}
