using System.Diagnostics;
using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Ads;

/// <summary>Scene 1 headless with both ad networks over the test's ad server, on the map with the first ads loaded.</summary>
sealed class AdsGame : IDisposable
{
    public readonly FakeAdServer Server = new();
    public readonly AdNetworks Networks;
    public readonly LevelGame Game;

    public AdsGame(Action<FakeAdServer>? prepare = null, int? startLevel = null, Action<World>? beforeStart = null, bool settle = true, string? dataDirectory = null)
    {
        prepare?.Invoke(Server);
        Networks = new AdNetworks(Server) { PrivacyPage = "http://ads.test/privacy" };
        Game = new LevelGame(startLevel: startLevel, beforeStart: beforeStart, ads: Networks, dataDirectory: dataDirectory);
        if (settle) Settle();
    }

    public HeadlessHost Host => Game.Host;
    public InitScript Profile => InitScript.Instance;
    public AdScreen Screen => AdScreen.Current!;

    /// <summary>Runs frames until every request to the ad server has been answered on the main thread (at most 10 s of real time).</summary>
    public void Settle()
    {
        var clock = Stopwatch.StartNew();
        do
        {
            Host.Frame();
            if (Networks.Busy) Thread.Sleep(1);
        }
        while (Networks.Busy && clock.Elapsed.TotalSeconds < 10);
        Assert.False(Networks.Busy, "the ad server's answers arrived");
        Host.Frame();
    }

    /// <summary>Runs frames for some seconds of the game's (and the ad's) clock.</summary>
    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void ClickClose()
    {
        var close = Screen.close!.gameObject;
        Assert.True(close.activeInHierarchy, "the ad offers its close button");
        Host.Click(close);
        Settle();
    }

    /// <summary>Watches a shown rewarded clip to its end and closes it.</summary>
    public void WatchToEnd()
    {
        Assert.True(AdScreen.CoversGame, "a video is showing");
        RunFor(15.2f);
        ClickClose();
    }

    public T Find<T>(string menu) where T : Component => SceneObjects.Find("CanvasGlobal", menu)!.GetComponent<T>()!;

    public bool Logged(string text) => Game.World.Log.Recent.Any(l => l.Text == text);

    public bool LoggedError(string start) => Game.World.Log.Recent.Any(l => l.IsError && l.Text.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Game.Dispose();
}
