/*
 * Checks how pictures are fetched over HTTP and turned into textures and sprites. The first test
 * asks for five addresses in one go and runs frames until each has answered; the key captured by a
 * callback is what ties an answer to its address. The second needs no server: it encodes a known
 * pixel pattern as PNG and follows it through decoding, cutting and rounding.
 */
using System.Numerics;
using Gumbrella.Engine;

namespace Gumbrella.Online.Tests;

public class PictureTests
{
    [Fact]
    public async Task Pictures_download_together_answer_in_any_order_and_a_failed_one_answers_nothing()
    {
        await using var server = await LiveServer.StartAsync();
        var accounts = new SocialAccounts(server);
        var ids = new[] { await accounts.AddAsync("ann", "Ann"), await accounts.AddAsync("bob", "Bob") };
        using var device = new Device();
        using var game = OnlineGame.Start(device.Folder, server.Address);

        var got = new Dictionary<string, Texture?>();
        foreach (var (url, key) in new[]
        {
            (new Uri(server.Address, $"social/avatars/{ids[0]}.png?width=128&height=128").AbsoluteUri, "ann"),
            (new Uri(server.Address, $"social/avatars/{ids[1]}.png?width=80&height=80").AbsoluteUri, "bob"),
            (new Uri(server.Address, "social/avatars/000.png?width=64").AbsoluteUri, "missing"),
            (new Uri(server.Address, "graph/me").AbsoluteUri, "not a picture"),
            ("file:///etc/passwd", "not http"),
        })
            PictureDownload.Get(url, texture => got[key] = texture);
        // A failed download must call back too, with null, or the count would stay below five and
        // the wait would fail.
        game.RunUntil(() => got.Count == 5, "every answer");

        Assert.Equal((128, 128), (got["ann"]!.Width, got["ann"]!.Height));
        Assert.Equal(80, got["bob"]!.Width);
        Assert.Null(got["missing"]);
        Assert.Null(got["not a picture"]);
        Assert.Null(got["not http"]);
        // One log line for each that failed.
        Assert.Equal(3, game.Log.Count(l => l.StartsWith("the picture", StringComparison.Ordinal) || l.StartsWith("not a picture address", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_sprite_is_cut_from_the_lower_left_square_and_a_picture_too_large_or_broken_is_refused()
    {
        // 100 x 100, the lower-left quarter red: row 0 is the top.
        var pixels = new byte[100 * 100 * 4];
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
            {
                // Four bytes a pixel, row by row: x = 0, y = 99 starts at byte 39600, the
                // lower-left corner.
                int i = (y * 100 + x) * 4;
                bool lowerLeft = x < 50 && y >= 50;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = lowerLeft ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128);
            }
        var texture = PictureDownload.Decode(PngWriter.Encode(100, 100, pixels), out _)!;
        Assert.Equal(255, texture.Pixels[(99 * 100) * 4]);
        // Half-transparent blue comes back premultiplied.
        Assert.InRange(texture.Pixels[2], 126, 129);

        var sprite = PictureDownload.Cut(texture, 64, new Vector2(0.5f, 0.5f));
        // The cut starts at row 100 - 64 = 36, so its last row is the picture's last.
        Assert.Equal(new RectInt(0, 36, 64, 64), sprite.rect);
        // A side of 128 exceeds the picture's 100, so the cut is the whole picture.
        var small = PictureDownload.Cut(texture, 128, Vector2.Zero);
        Assert.Equal(new RectInt(0, 0, 100, 100), small.rect);
        var round = PictureDownload.Round(sprite);
        // This corner was source row 36, blue with alpha 128, so zero shows that rounding cleared
        // it.
        Assert.Equal(0, round.texture.Pixels[3]);
        Assert.Equal(255, round.texture.Pixels[(32 * 64 + 32) * 4 + 3]);

        // Only the width is over the limit, by one pixel, which is enough to be refused.
        Assert.Null(PictureDownload.Decode(PngWriter.Encode(PictureDownload.MaxSide + 1, 2, new byte[(PictureDownload.MaxSide + 1) * 2 * 4]), out var why));
        Assert.Contains("no profile picture", why);
        Assert.Null(PictureDownload.Decode("<html>no</html>"u8.ToArray(), out _));
        Assert.Null(PictureDownload.Decode([], out _));
    }
}
