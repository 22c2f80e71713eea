using System.Numerics;
using StbImageSharp;

namespace Gumbrella;

/// <summary>
/// Downloads pictures (friends' and the player's own) over the game's one HTTP client, off the
/// frame: any number at once, each answering on the main thread in whatever order they finish.
/// Only http and https addresses are fetched; a picture that does not arrive, is no PNG or JPEG,
/// or is larger than <see cref="MaxSide"/> answers null, and the caller keeps what it showed.
/// </summary>
public static class PictureDownload
{
    /// <summary>The widest and tallest picture taken; profile pictures are far smaller.</summary>
    public const int MaxSide = 1024;

    /// <summary>Downloads <paramref name="url"/>; <paramref name="done"/> gets the picture, or null after one log line.</summary>
    public static void Get(string url, Action<Texture?> done)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Debug.Log("not a picture address: " + Clip(url));
            done(null);
            return;
        }
        ServerConnection.Send<(Texture? texture, string? why)>(
            () => new HttpRequestMessage(HttpMethod.Get, address),
            static async (response, token) =>
            {
                if (!response.IsSuccessStatusCode) return (null, "HTTP " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
                var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                var texture = Decode(bytes, out var why);
                return (texture, texture is null ? why : null);
            },
            (answer, failure) =>
            {
                var (texture, why) = answer;
                if (texture is null) Debug.Log("the picture " + Clip(url) + " did not arrive: " + (failure is not null ? ServerConnection.Describe(failure) : why));
                done(texture);
            });
    }

    /// <summary>A PNG or JPEG as a texture (premultiplied RGBA, row 0 at the top), or null with the reason.</summary>
    public static Texture? Decode(byte[] bytes, out string why)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i) { why = "not a picture"; return null; }
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                why = $"{i.Width}x{i.Height} is no profile picture";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var pixels = image.Data;
            for (int p = 0; p < pixels.Length; p += 4)
            {
                int a = pixels[p + 3];
                if (a == 255) continue;
                pixels[p] = (byte)((pixels[p] * a + 127) / 255);
                pixels[p + 1] = (byte)((pixels[p + 1] * a + 127) / 255);
                pixels[p + 2] = (byte)((pixels[p + 2] * a + 127) / 255);
            }
            why = "";
            return new Texture(image.Width, image.Height, pixels) { Name = "picture" };
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            why = "not a picture (" + ex.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// A sprite of the picture's lower-left square of <paramref name="size"/> pixels (less when
    /// the picture is smaller), with its pivot where the caller wants it.
    /// </summary>
    public static Sprite Cut(Texture texture, int size, Vector2 pivot)
    {
        int side = Math.Min(size, Math.Min(texture.Width, texture.Height));
        return new Sprite(texture, new RectInt(0, texture.Height - side, side, side), pivot) { name = "picture" };
    }

    /// <summary>A round copy of a picture (a disc inscribed in its square, its edge smoothed), to show in a round frame.</summary>
    public static Sprite Round(Sprite picture)
    {
        var rect = picture.rect;
        int side = Math.Min(rect.Width, rect.Height);
        var source = picture.texture;
        var pixels = new byte[side * side * 4];
        float c = side / 2f, radius = side / 2f - 0.5f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                if (cover <= 0) continue;
                int s = ((rect.Y + y) * source.Width + rect.X + x) * 4, d = (y * side + x) * 4;
                for (int k = 0; k < 4; k++) pixels[d + k] = (byte)(source.Pixels[s + k] * cover + 0.5f);
            }
        return new Sprite(new Texture(side, side, pixels) { Name = "round picture" }, picture.pixelsPerUnit) { name = "round picture" };
    }

    static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "…";
}
