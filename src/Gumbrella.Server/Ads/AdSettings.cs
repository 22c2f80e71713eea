namespace Gumbrella.Server.Ads;

/// <summary>What a unit does for testing: serve normally, or fail in one way.</summary>
public enum AdFault
{
    None,
    /// <summary>Every request answers that there is no ad.</summary>
    NoFill,
    /// <summary>Every request fails (a server error).</summary>
    LoadError,
    /// <summary>Ads load, but every one is refused when it comes on screen.</summary>
    ShowError,
    /// <summary>Every request is answered after <see cref="AdSettings.SlowSeconds"/>.</summary>
    Slow,
}

/// <summary>One ad unit (for the video network: one placement).</summary>
public sealed class AdUnitSettings
{
    /// <summary>Banner, Interstitial or Rewarded; a request for another kind is refused.</summary>
    public string Format { get; set; } = "";
    /// <summary>The share of requests filled, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;
    public AdFault Fault { get; set; } = AdFault.None;
    /// <summary>What a shown ad (a rewarded one: a watched one) earns, in millionths of the currency.</summary>
    public long ValueMicros { get; set; }
    public string Currency { get; set; } = "USD";
}

/// <summary>
/// The ad module's settings (section "Ads"): the units of the first network by id, the video
/// network's game id and its placements (units named by placement, asked for as "game/placement"),
/// the interstitial cap, the slow answer's delay and who the privacy page names.
/// </summary>
public sealed class AdSettings
{
    public Dictionary<string, AdUnitSettings> Units { get; set; } = new(StringComparer.Ordinal);
    public string VideoGameId { get; set; } = "gumbrella";
    /// <summary>At most this many interstitials shown to one player (or install) ...</summary>
    public int InterstitialCap { get; set; } = 4;
    /// <summary>... within this many minutes; 0 or less switches the cap off.</summary>
    public int InterstitialCapMinutes { get; set; } = 30;
    public int SlowSeconds { get; set; } = 6;
    /// <summary>Who runs this server, as the privacy page names them.</summary>
    public string Operator { get; set; } = "the people who run this Gumbrella server";

    /// <summary>The units a fresh server serves: those the game asks for out of the box.</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultUnits = new Dictionary<string, string>
    {
        ["gumbrella-interstitial"] = Contracts.AdsWire.Interstitial,
        ["gumbrella-banner"] = Contracts.AdsWire.Banner,
        ["gumbrella-rewarded"] = Contracts.AdsWire.Rewarded,
        ["Android_Rewarded"] = Contracts.AdsWire.Rewarded,
    };

    /// <summary>Adds the default units that the configuration left out, and their kinds to those it named without one.</summary>
    public void Complete()
    {
        foreach (var (id, format) in DefaultUnits)
        {
            if (!Units.TryGetValue(id, out var unit)) Units[id] = unit = new AdUnitSettings();
            if (string.IsNullOrEmpty(unit.Format)) unit.Format = format;
        }
    }

    /// <summary>The unit a request names: a first-network unit id, or the video network's "game/placement".</summary>
    public AdUnitSettings? Find(string unit)
    {
        int slash = unit.IndexOf('/');
        if (slash >= 0)
        {
            if (unit[..slash] != VideoGameId) return null;
            unit = unit[(slash + 1)..];
        }
        return Units.GetValueOrDefault(unit);
    }
}
