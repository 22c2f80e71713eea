/*
 * Reads the references of the assembly that holds World and fails if a name starts with MonoGame
 * or FontStashSharp, in any case.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class LayeringTests
{
    [Fact]
    public void The_engine_references_no_MonoGame()
    {
        var refs = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "");
        Assert.DoesNotContain(refs, r => r.StartsWith("MonoGame", StringComparison.OrdinalIgnoreCase) || r.StartsWith("FontStashSharp", StringComparison.OrdinalIgnoreCase));
    }
}
