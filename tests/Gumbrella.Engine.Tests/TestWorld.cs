using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

/// <summary>A headless world for one test, with a component that records what happens.</summary>
static class TestWorld
{
    public static HeadlessHost Create(int seed = 1) =>
        new(new WorldOptions { StrictErrors = true, LogToConsole = false, Seed = seed });
}

/// <summary>Runs a given routine as its own timed sequence.</summary>
sealed class Runner : Component
{
    public Sequence Run(System.Collections.IEnumerator routine) => StartCoroutine(routine);
}
