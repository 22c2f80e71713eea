/*
 * Boots the game in a headless host and moves simulated time on frame by frame, checking the
 * change from loading screen to first scene and the texture setting picked from the device's
 * memory and cores.
 */
using Gumbrella.Engine;

namespace Gumbrella.Tests;

public class BootTests
{
    [Fact]
    public void The_loading_screen_shows_for_three_seconds_then_scene_one_stands_with_its_roots()
    {
        using var host = new HeadlessHost();
        GameBoot.Start(host.World);
        host.Frame();
        Assert.Equal("Loading", host.World.SceneName);
        Assert.NotNull(GameObject.Find("CanvasLoading"));
        Assert.Equal(60, Application.targetFrameRate);

        // The two runs bracket the change: at about 2.9 s the global canvas is still missing, at
        // about 3.1 s the scene stands.
        host.RunFor(2.9f);
        Assert.Null(GameObject.Find("CanvasGlobal"));
        host.RunFor(0.2f);
        Assert.Equal("Scene1", host.World.SceneName);
        Assert.Null(GameObject.Find("CanvasLoading"));
        foreach (var root in new[] { "CanvasGlobal", "Canvas", "CanvasMain", "CanvasMap", "LevelsMap", "GameField", "Music" })
            Assert.True(host.World.FindIncludingInactive(root) is not null, root);
    }

    /// <summary>
    /// Raising either memory or core count alone brings the reduction back to 0, so both conditions
    /// must hold.
    /// </summary>
    [Theory]
    [InlineData(1024, 1, 1)]
    [InlineData(1024, 2, 0)]
    [InlineData(2048, 1, 0)]
    public void A_small_single_core_device_gets_textures_one_mip_level_lower(int memoryMB, int cores, int expected)
    {
        using var host = new HeadlessHost();
        var platform = new NullPlatformServices { SystemMemoryMB = memoryMB, ProcessorCount = cores };
        host.World.Platform = platform;
        GameBoot.Start(host.World);
        host.RunFor(0.1f);
        Assert.Equal(expected, platform.TextureMipReduction);
    }
}
