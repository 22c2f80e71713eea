using System.Globalization;

namespace Gumbrella;

/// <summary>
/// One entry of the ad schedule: entering the level state <see cref="gameEvent"/> shows
/// <see cref="adType"/> on every <see cref="everyLevel"/>-th time. <see cref="calls"/> counts the
/// times in memory only, so every run of the game counts from 0.
/// </summary>
public sealed class AdEvents
{
    public GameState gameEvent;
    public AdType adType;
    public int everyLevel;
    public int calls;

    /// <summary>The schedule the game ships, the file "adsEvents.txt" beside the levels.</summary>
    public const string ResourceName = "AdsEvents";

    /// <summary>The shipped schedule; empty when the file is missing.</summary>
    public static List<AdEvents> Shipped() => Parse(LevelText.ReadResource(ResourceName) ?? "", Debug.LogError);

    /// <summary>
    /// Reads a schedule: one entry a line, "state ad every" (for example "Win AdmobInterstitial 3");
    /// "#" starts a comment. A line that does not read is reported and left out.
    /// </summary>
    public static List<AdEvents> Parse(string text, Action<string>? report)
    {
        var list = new List<AdEvents>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0) continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 3
                && Enum.TryParse<GameState>(words[0], ignoreCase: false, out var state) && Enum.IsDefined(state) && !IsNumber(words[0])
                && Enum.TryParse<AdType>(words[1], ignoreCase: false, out var ad) && Enum.IsDefined(ad) && !IsNumber(words[1])
                && int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int every))
                list.Add(new AdEvents { gameEvent = state, adType = ad, everyLevel = every });
            else report?.Invoke("ad schedule line " + number.ToString(CultureInfo.InvariantCulture) + " is not \"state ad every\": " + line);
        }
        return list;
    }

    static bool IsNumber(string word) => word.Length > 0 && (char.IsDigit(word[0]) || word[0] is '-' or '+');
}
