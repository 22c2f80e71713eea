using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class ParticleTests
{
    static float[] GameDraws(bool sparks)
    {
        using var host = TestWorld.Create(seed: 42);
        if (sparks)
        {
            var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
            ps.rateOverTime = 200;
            ps.Play();
        }
        var draws = new float[20];
        for (int i = 0; i < draws.Length; i++)
        {
            host.Frame();
            draws[i] = host.World.Random.Value;
        }
        return draws;
    }

    [Fact]
    public void Particles_draw_their_looks_from_their_own_source_so_a_seed_plays_the_same_game_with_or_without_them()
    {
        Assert.Equal(GameDraws(sparks: false), GameDraws(sparks: true));
    }
}
