/*
 * Stands in for an ad network inside the tests. RequestAd logs the unit, hands out a numbered
 * impression id and answers by the mode stored with Set; Report uses that id to find the unit
 * again and logs the event under it. Tests read both logs back as counts. One lock guards the
 * logs, the modes and the id table, because requests and reports may come from different threads.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests.Ads;

/// <summary>How the test's ad server answers for one unit.</summary>
public enum FakeMode { Fill, NoFill, LoadError, ShowError, Slow }

/// <summary>
/// An ad server of the tests' own: every unit fills with a small ad unless a mode says otherwise,
/// and every request and report is written down.
/// </summary>
sealed class FakeAdServer : IAdServer
{
    public const string Interstitial = "gumbrella-interstitial";
    public const string Banner = "gumbrella-banner";
    public const string Rewarded = "gumbrella-rewarded";
    public const string Video = "gumbrella/Android_Rewarded";

    readonly object gate = new();
    readonly Dictionary<string, FakeMode> modes = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> unitOf = new(StringComparer.Ordinal);
    readonly List<string> requests = new();
    readonly List<(string unit, AdEventKind kind)> reports = new();
    int next;

    public float ClipSeconds { get; set; } = 15;
    public int SlowMilliseconds { get; set; } = 400;
    /// <summary>Where the ads' button leads.</summary>
    public string? Place { get; set; } = "GemsShop";

    /// <summary>
    /// A mode stays until it is replaced. ShowError is looked up when the impression is reported,
    /// so it can be set even after the ad was filled.
    /// </summary>
    public void Set(string unit, FakeMode mode) { lock (gate) modes[unit] = mode; }

    public int RequestsFor(string unit) { lock (gate) return requests.Count(u => u == unit); }

    /// <summary>
    /// Refused impressions count too, since Report logs before it decides its answer.
    /// </summary>
    public int Reports(string unit, AdEventKind kind) { lock (gate) return reports.Count(r => r.unit == unit && r.kind == kind); }

    public async Task<AdFill> RequestAd(string unitId, AdFormat format, AdAudience audience, CancellationToken cancel)
    {
        FakeMode mode;
        string id;
        lock (gate)
        {
            requests.Add(unitId);
            mode = modes.GetValueOrDefault(unitId, FakeMode.Fill);
            id = "imp-" + (++next);
            unitOf[id] = unitId;
        }
        // The wait stands outside the lock, where await is not allowed. The request is already
        // logged, so one cancelled here still counts in RequestsFor.
        if (mode == FakeMode.Slow) await Task.Delay(SlowMilliseconds, cancel);
        // Slow and ShowError both get a normal fill here; ShowError fails only at its impression
        // report.
        return mode switch
        {
            FakeMode.NoFill => AdFill.NoFill(),
            FakeMode.LoadError => AdFill.Failed("InternalError", "the test server failed"),
            _ => new AdFill(Creative(unitId, format), id, new AdValue(25000, "USD")),
        };
    }

    public Task<AdReportAnswer> Report(string impressionId, AdEventKind kind, AdAudience audience, CancellationToken cancel)
    {
        lock (gate)
        {
            // An id that was not handed out is logged under "?". With no mode set for a unit, the
            // lookup gives Fill, the enum's zero value, and the report is accepted.
            var unit = unitOf.GetValueOrDefault(impressionId, "?");
            reports.Add((unit, kind));
            if (kind == AdEventKind.Impression && modes.GetValueOrDefault(unit) == FakeMode.ShowError)
                return Task.FromResult(new AdReportAnswer(false, "ShowError", "the test server refused the ad"));
        }
        return Task.FromResult(new AdReportAnswer(true));
    }

    AdCreative Creative(string unit, AdFormat format)
    {
        int frames = format == AdFormat.Rewarded ? 3 : 1;
        var pictures = new List<Texture>();
        for (int i = 0; i < frames; i++) pictures.Add(new Texture(4, 4) { Name = unit + "-" + i });
        return new AdCreative("house-gems", pictures, "Fifty gems for your next levels", "Get gems", ClipSeconds, Place);
    }
}
