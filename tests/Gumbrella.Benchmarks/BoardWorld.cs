using Gumbrella.Engine;

namespace Gumbrella.Benchmarks;

/// <summary>A headless world with a level controller and a board laid out from a fixture.</summary>
sealed class BoardWorld : IDisposable
{
    public BoardWorld(string fixture, int seed = 1)
    {
        Host = new HeadlessHost(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = seed });
        var camera = new GameObject(Host.World, "Main Camera", null) { tag = "MainCamera" };
        camera.transform.localPosition = new System.Numerics.Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 7;
        var field = new GameObject(Host.World, "GameField", null);
        Level = new GameObject(Host.World, "LevelManager", null).AddComponent<LevelManager>();
        // A controller that only hosts a board: it does not open the map, which would hide the field.
        Level.startsOnMap = false;
        BoardTemplates.Register(Host.World);
        BoardTemplates.Wire(Level, field);
        BoardFixture.Apply(Level, fixture);
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public LevelManager Level { get; }

    public void Dispose() => Host.Dispose();
}
