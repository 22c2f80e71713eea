using System.Globalization;

namespace Gumbrella;

/// <summary>
/// A HUD number, chosen by its object's name: score, best score, moves or time left, goal counts,
/// lives, spins, gems, the score goal, the level number, the goal's text. The moves and time
/// counter turns red near the end and sounds its warning.
/// </summary>
public sealed class Counter_ : Component
{
    public static readonly Color NormalText = Color.white;
    public static readonly Color NormalOutline = new(148 / 255f, 61 / 255f, 95 / 255f);
    public static readonly Color WarningText = new(216 / 255f, 0, 0);
    public static readonly Color WarningOutline = Color.white;

    /// <summary>Words shown before the level number ("Level " makes one title of it, "Level 12").</summary>
    public string prefix = "";

    Text? label;
    bool alert;
    float lastTimeOut;
    // The text is rebuilt only when its value changes, so the frame allocates nothing.
    int shownValue = int.MinValue;
    int shownKind = -1;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void OnEnable()
    {
        alert = false;
        lastTimeOut = 0;
        shownValue = int.MinValue;
    }

    enum Shows { Nothing, Score, BestScore, Limit, TargetBlocks, TargetIngr1, TargetIngr2, Lifes, SpinNumber, Gems, TargetScore, Level, TargetDescription1 }

    // What the object's name asks for, read again only when the name changes.
    string? readName;
    Shows shows;

    protected override void Update()
    {
        if (label is null) return;
        if (!ReferenceEquals(readName, name))
        {
            readName = name;
            shows = Enum.TryParse<Shows>(name, out var kind) && kind.ToString() == name ? kind : Shows.Nothing;
        }
        var lm = LevelManager.THIS;
        switch (shows)
        {
            case Shows.Score: Show(LevelManager.Score); break;
            case Shows.BestScore: ShowText(Prefs.GetInt("Score" + Prefs.GetInt("OpenLevel").ToString(CultureInfo.InvariantCulture)), "Best score:"); break;
            case Shows.Limit: if (lm is not null) UpdateLimit(lm); break;
            case Shows.TargetBlocks: if (lm is not null) Show(lm.targetBlocks); break;
            case Shows.TargetIngr1: if (lm is not null) Show(lm.ingrCountTarget[0]); break;
            case Shows.TargetIngr2: if (lm is not null) Show(lm.ingrCountTarget[1]); break;
            case Shows.Lifes: Show(InitScript.Instance?.GetLife() ?? InitScript.Lifes); break;
            case Shows.SpinNumber: Show(InitScript.SpinRewards); break;
            case Shows.Gems: Show(InitScript.Gems); break;
            case Shows.TargetScore: if (lm is not null) Show(lm.star1); break;
            case Shows.Level: ShowText(Prefs.GetInt("OpenLevel"), prefix); break;
            case Shows.TargetDescription1: if (lm is not null) ShowDescription(lm); break;
        }
    }

    void Show(int value)
    {
        if (value == shownValue && shownKind == 0) return;
        shownValue = value;
        shownKind = 0;
        // Digits drawn from the number: a score that changes at every match makes no string.
        label!.SetNumber(value);
    }

    void ShowText(int value, string prefix)
    {
        if (value == shownValue && shownKind == 1) return;
        shownValue = value;
        shownKind = 1;
        label!.text = prefix + value.ToString(CultureInfo.InvariantCulture);
    }

    void ShowDescription(LevelManager lm)
    {
        int key = (int)lm.target * 1_000_003 + lm.star1;
        if (key == shownValue && shownKind == 2) return;
        shownValue = key;
        shownKind = 2;
        var texts = lm.targetDiscriptions;
        string Text(int i) => i < texts.Length ? texts[i] : "";
        label!.text = lm.target switch
        {
            Target.SCORE => Text(0).Replace("Get", "Get " + lm.star1.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            Target.BLOCKS => Text(1),
            Target.INGREDIENT => Text(2),
            Target.COLLECT => Text(3),
            _ => "",
        };
    }

    void UpdateLimit(LevelManager lm)
    {
        int limit = lm.Limit;
        bool warn;
        if (lm.limitType == LIMIT.MOVES)
        {
            Show(limit);
            transform.localScale = Vector3.One;
            warn = limit < 6;
            if (warn && !alert)
            {
                alert = true;
                Sounds.Play(SoundBase.Instance?.alert);
            }
            else if (!warn) alert = false;
        }
        else
        {
            int clock = Math.Max(0, limit);
            if (clock != shownValue || shownKind != 3)
            {
                shownValue = clock;
                shownKind = 3;
                label!.text = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", clock / 60, clock % 60);
            }
            transform.localScale = new Vector3(0.68f, 0.68f, 1);
            warn = limit <= 30 && lm.GameStatus == GameState.Playing;
            if (warn && Time.time - lastTimeOut > 30)
            {
                lastTimeOut = Time.time;
                Sounds.Play(SoundBase.Instance?.timeOut);
            }
        }
        label!.color = warn ? WarningText : NormalText;
        label.outlineColor = warn ? WarningOutline : NormalOutline;
    }
}
