/*
 * Checks when a texture may drop its pixels: only if it was given a way to make them again and
 * nobody has painted into them. Dropped pixels are made anew on the next read of Pixels, and that
 * read fails if the size has changed.
 */
using Gumbrella.Engine;

namespace Gumbrella.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_picture_that_can_be_made_again_lets_its_pixels_go_and_makes_the_same_ones_when_asked()
    {
        int made = 0;
        byte[] Make() { made++; return new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }; }
        var texture = new Texture(2, 1, Make(), Make);

        Assert.True(texture.ReleasePixels());
        Assert.False(texture.HoldsPixels);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, texture.Pixels);
        // Once for the constructor's argument and once for the read after the release.
        Assert.Equal(2, made);
        Assert.True(texture.HoldsPixels);
    }

    [Fact]
    public void Pixels_that_cannot_be_made_again_or_were_painted_into_are_kept()
    {
        var plain = new Texture(1, 1);
        Assert.False(plain.ReleasePixels());

        var painted = new Texture(1, 1, new byte[4], () => new byte[4]);
        painted.Pixels[0] = 9;
        // Marks the painting, which the maker could not bring back, before the release is tried.
        painted.MarkChanged();
        Assert.False(painted.ReleasePixels());
        Assert.Equal(9, painted.Pixels[0]);
    }

    [Fact]
    public void A_picture_made_again_at_another_size_is_an_error()
    {
        var texture = new Texture(2, 2, new byte[16], () => new byte[4]) { Name = "tile" };
        texture.ReleasePixels();
        // The maker returns 4 bytes where 2 × 2 pixels need 16; the error comes with the read, not
        // with the release.
        Assert.Throws<InvalidOperationException>(() => texture.Pixels);
    }
}
