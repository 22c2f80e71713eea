using System.Globalization;

namespace Gumbrella;

/// <summary>Writes its level's number, taken from the button's name ("Level07" → 7), into its text.</summary>
public sealed class MapLevelNumber : Component
{
    protected override void Awake()
    {
        var button = transform.parent?.parent;
        var text = GetComponent<Text>();
        if (button is null || text is null) return;
        if (int.TryParse(button.name.Replace("Level", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            text.text = number.ToString(CultureInfo.InvariantCulture);
    }
}
