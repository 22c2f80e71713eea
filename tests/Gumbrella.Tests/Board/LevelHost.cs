using Gumbrella.Engine;

namespace Gumbrella.Tests.Board;

/// <summary>
/// A headless world with what a level needs: a camera, the field, a level controller with the
/// board's templates. Runs in virtual time; a wait that does not end fails the test.
/// </summary>
sealed class LevelHost : IDisposable
{
    public LevelHost(int seed = 1)
    {
        Host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = seed });
        var camera = new GameObject(World, "Main Camera", null) { tag = "MainCamera" };
        camera.transform.localPosition = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 7;
        Field = new GameObject(World, "GameField", null);
        Level = new GameObject(World, "LevelManager", null).AddComponent<LevelManager>();
        Level.startsOnMap = false;
        BoardTemplates.Register(World);
        BoardTemplates.Wire(Level, Field);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameObject Field { get; }
    public LevelManager Level { get; }

    /// <summary>Reads a level text; fails the test when it does not read.</summary>
    public void Load(string levelText)
    {
        Assert.True(Level.TryLoadLevelText(levelText, "test level", out var error), error);
    }

    /// <summary>Lays out a board fixture and lets its objects start.</summary>
    public void Board(string fixture)
    {
        BoardFixture.Apply(Level, fixture);
        Host.Frame();
    }

    /// <summary>Builds the loaded level and fills it, as a new level starts; returns when the board is settled and play has begun.</summary>
    public void StartLevel()
    {
        // As a level entered through its menus stands while its board is built.
        Level.GameStatus = GameState.WaitForPopup;
        Level.GenerateLevel();
        Level.ReGenLevel();
        Host.RunUntil(() => !Level.dragBlocked && Level.gameStatus == GameState.Playing, 10, "the board settling");
    }

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void RunUntil(Func<bool> condition, float timeout = 10, string? what = null) => Host.RunUntil(condition, timeout, what);

    public int ErrorLines() => World.Log.Recent.Count(l => l.IsError);

    public IEnumerable<Item> Pieces()
    {
        foreach (var go in World.Tags.Collect("Item", new List<GameObject>()))
            if (go.GetComponent<Item>() is { } piece) yield return piece;
    }

    public string Print() => BoardFixture.Print(Level);

    public void Dispose() => Host.Dispose();
}
