/*
 * Reads the references recorded in the assembly that holds GameBoot: none may start with MonoGame
 * or FontStashSharp, and Gumbrella.Engine must be among them.
 */
namespace Gumbrella.Tests;

public class LayeringTests
{
    [Fact]
    public void The_game_references_only_the_engine_and_the_runtime()
    {
        var refs = typeof(GameBoot).Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        Assert.DoesNotContain(refs, r => r.StartsWith("MonoGame", StringComparison.OrdinalIgnoreCase) || r.StartsWith("FontStashSharp", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Gumbrella.Engine", refs);
    }
}
