using System.Globalization;

namespace Gumbrella;

/// <summary>The best score of the chosen level, for a player with no online leaderboard.</summary>
public sealed class Offlineleadboard : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        label = transform.Find("Slot/Score")?.gameObject.GetComponent<Text>();
        if (label is not null) label.text = Prefs.GetInt(InitScript.GetScoreKey(Prefs.GetInt("OpenLevel"))).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisable()
    {
        if (label is not null) label.text = "";
    }
}
