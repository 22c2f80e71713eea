/*
 * Checks two promises of the particle system: it leaves the world's random numbers untouched, and
 * the world's emission share scales what it emits. The first is tested by playing the same seed
 * with and without particles, the second by counting live particles after a burst, a second of
 * steady rate and an explicit emit.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// Takes one number from the world's source after each of 20 frames. If a particle drew from
    /// that source too, the later numbers would shift and the two runs would differ.
    /// </summary>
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

    /// <summary>
    /// At a share of 0.5 the burst of 20 gives 10, a second at rate 30 gives 15 and Emit(20) gives
    /// 10, which makes 35.
    /// </summary>
    [Theory]
    [InlineData(1f, 20, 70)]
    [InlineData(0.5f, 10, 35)]
    [InlineData(0f, 0, 0)]
    public void The_worlds_emission_share_scales_bursts_steady_rates_and_explicit_emits(float share, int burst, int total)
    {
        using var host = TestWorld.Create();
        host.World.ParticleEmission = share;
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.burstCount = 20;
        ps.rateOverTime = 30;
        // Far longer than the one second played, so no particle dies before the count.
        ps.startLifetime = 10;
        ps.Play();
        Assert.Equal(burst, ps.particleCount);
        host.RunFor(1f);
        ps.Emit(20);
        // The steady rate may be a particle short of its share at the second's edge.
        Assert.InRange(ps.particleCount, Math.Max(0, total - 1), total);
    }
}
