/*
 * Checks the game's pictures by reading their pixels, four bytes each with alpha last. Expected is
 * a hand-kept list of name, size and pixels per unit, and the first test holds GameArt's names and
 * sprites against it. Other tests compare the six pieces with one another and look at the borders
 * of sliced sprites, both through GameArt.Get. The determinism test goes round GameArt: it takes
 * entries from ArtCatalog and draws them with Render, switching the static Raster.SkipBlocks as it
 * goes.
 */
using Gumbrella.Art;
using Gumbrella.Engine;

namespace Gumbrella.Tests.Art;

public class GameArtTests
{
    const float World = GameArt.WorldPixelsPerUnit;
    const float Ui = GameArt.UiPixelsPerUnit;

    /// <summary>Every picture the game asks for, with its size in pixels and its pixels per unit.</summary>
    static IEnumerable<(string name, int w, int h, float ppu)> Expected()
    {
        // Seven pictures for each of six colours, 42 names in all, from item_0 to burst_5.
        for (int c = 0; c < 6; c++)
        {
            foreach (var n in new[] { "item_", "striped_h_", "striped_v_", "package_", "double_package_", "bomb_timer_", "burst_" })
                yield return ($"{n}{c}", 128, 128, World);
        }
        foreach (var n in new[] { "bomb", "bomb_active", "ingredient_1", "ingredient_2", "explosion_ring", "flower", "firework", "popup_glow" })
            yield return (n, 128, 128, World);
        yield return ("5sec", 64, 64, World);
        foreach (var n in new[] { "cell_a", "cell_b", "cell_leaf", "block_1", "block_2", "wire", "solid_1", "solid_2", "solid_3",
                     "undestroyable", "thriving", "seed_1", "seed_2", "seed_3", "grille", "leaf_basket_0", "leaf_basket_1",
                     "leaf_basket_2", "leaf_basket_3", "leaf_water", "ingredient_arrow" })
            yield return (n, 77, 77, World);
        yield return ("particle_round", 32, 32, World);
        yield return ("particle_star", 32, 32, World);
        yield return ("sparkle", 64, 64, World);
        yield return ("power_item", 64, 64, World);
        yield return ("ray", 256, 32, World);
        yield return ("stripe_beam", 256, 64, World);

        yield return ("panel", 160, 160, Ui);
        yield return ("panel_dark", 160, 160, Ui);
        yield return ("panel_header", 360, 120, Ui);
        foreach (var c in new[] { "green", "blue", "orange", "red", "purple" }) yield return ($"button_{c}", 160, 112, Ui);
        yield return ("button_round", 128, 128, Ui);
        foreach (var n in new[] { "life", "gem", "star", "star_empty", "lock", "moves", "time", "settings", "sound", "sound_off",
                     "music", "music_off", "pause", "close", "play", "plus", "check", "facebook_like", "video", "gift", "trophy", "account" })
            yield return ($"icon_{n}", 128, 128, Ui);
        for (int b = 0; b < 8; b++) yield return ($"boost_{b}", 128, 128, Ui);
        foreach (var n in new[] { "icon_mail", "icon_invite", "icon_share", "icon_logout", "icon_camera", "icon_more", "badge_count", "avatar_frame" })
            yield return (n, 128, 128, Ui);
        for (int a = 0; a < 4; a++) yield return ($"avatar_{a}", 128, 128, Ui);
        yield return ("progress_back", 112, 64, Ui);
        yield return ("progress_fill", 112, 64, Ui);
        yield return ("star_mark", 64, 64, Ui);
        yield return ("wheel", 512, 512, Ui);
        yield return ("wheel_pointer", 96, 128, Ui);
        yield return ("title_logo", 640, 480, Ui);
        yield return ("background_level", 360, 640, Ui);
        yield return ("background_menu", 360, 640, Ui);
        // Counts from 1 to 3, because the level background without a number is listed on its own
        // above.
        for (int k = 1; k < 4; k++) yield return ($"background_level_{k}", 360, 640, Ui);
        for (int k = 0; k < 8; k++) yield return ($"help_{k}", 480, 300, Ui);
        yield return ("power_fill", 112, 64, Ui);
        yield return ("key_focus", 112, 112, Ui);
        yield return ("cell_focus", 77, 77, World);
        yield return ("map_focus", 112, 112, World);

        yield return ("map_level_button", 80, 80, World);
        yield return ("map_level_button_current", 96, 96, World);
        yield return ("map_level_locked", 80, 80, World);
        yield return ("map_marker", 72, 96, World);
        yield return ("map_friend_frame", 48, 48, World);
        yield return ("map_star", 32, 32, World);
        yield return ("map_star_empty", 32, 32, World);
        yield return ("map_path_dot", 24, 24, World);
        for (int t = 0; t < 4; t++) yield return ($"map_tile_{t}", 640, 640, World);
        yield return ("map_tree", 96, 128, World);
        yield return ("map_house", 128, 128, World);
        yield return ("map_cloud", 192, 96, World);
    }

    [Fact]
    public void Every_picture_the_game_uses_exists_at_its_size_and_shows_something()
    {
        GameArt.Preload();
        var expected = Expected().ToList();
        // Both lists are sorted, so order is free but the names must match one for one. A picture
        // added to the game without a line in Expected fails here, as does a line without a
        // picture.
        Assert.Equal(expected.Select(e => e.name).Order(), GameArt.Names.Order());
        foreach (var (name, w, h, ppu) in expected)
        {
            var s = GameArt.Get(name);
            Assert.True(s.texture.Width == w && s.texture.Height == h, $"{name} is {s.texture.Width}×{s.texture.Height}, not {w}×{h}");
            Assert.Equal(new RectInt(0, 0, w, h), s.rect);
            Assert.Equal(ppu, s.pixelsPerUnit);
            Assert.Equal(name, s.name);
            var px = s.texture.Pixels;
            int visible = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < px.Length; i += 4)
            {
                // Pixels with alpha under 24 of 255 count as blank, so a faint haze cannot make an
                // empty picture pass.
                if (px[i + 3] < 24) continue;
                visible++;
                // Keeps the top four bits of each channel, so close shades count as one colour.
                // For example (200, 100, 50) becomes 12, 6 and 3, packed as 0xC63.
                colours.Add((px[i] >> 4) << 8 | (px[i + 1] >> 4) << 4 | px[i + 2] >> 4);
                // Premultiplied channels are already scaled by alpha, so none may exceed it: at
                // alpha 100, a red of 101 fails.
                Assert.True(px[i] <= px[i + 3] && px[i + 1] <= px[i + 3] && px[i + 2] <= px[i + 3], $"{name} is not premultiplied");
            }
            // At least a fiftieth of the area must show. Integer division rounds down: a 24×24 dot
            // needs 11 pixels, a 128×128 picture 327.
            Assert.True(visible >= w * h / 50, $"{name} is nearly blank ({visible} visible pixels)");
            Assert.True(colours.Count >= 3, $"{name} is one flat colour");
        }
    }

    [Fact]
    public void A_name_gives_the_same_sprite_every_time_and_an_unknown_name_a_placeholder()
    {
        Assert.Same(GameArt.Get("item_0"), GameArt.Get("item_0"));
        var missing = GameArt.Get("no_such_picture");
        // Same compares references, so a repeated request for an unknown name must return the one
        // placeholder object, not an equal copy.
        Assert.Same(missing, GameArt.Get("no_such_picture"));
        Assert.Equal(64, missing.texture.Width);
        Assert.Contains(missing.texture.Pixels, b => b != 0);
    }

    [Fact]
    public void The_six_pieces_differ_in_outline_as_well_as_in_hue()
    {
        var masks = new bool[6][];
        var hues = new float[6];
        for (int c = 0; c < 6; c++)
        {
            var px = GameArt.Get($"item_{c}").texture.Pixels;
            masks[c] = new bool[px.Length / 4];
            float sx = 0, sy = 0;
            for (int i = 0; i < masks[c].Length; i++)
            {
                int a = px[i * 4 + 3];
                // The outline takes pixels more than half opaque, while the hue below uses nearly
                // solid ones, which keeps soft edges out of the colour average.
                masks[c][i] = a > 128;
                if (a < 250) continue;
                var (h, sat) = HueOf(px[i * 4], px[i * 4 + 1], px[i * 4 + 2]);
                // Pale and greyish pixels, such as highlights, say little about the piece's hue
                // and are left out of the average.
                if (sat < 0.45f) continue;
                // Hues are averaged as unit vectors because angles wrap: 350° and 10° average to
                // 0° this way, where a plain mean would give 180°.
                sx += MathF.Cos(h * MathF.PI / 180);
                sy += MathF.Sin(h * MathF.PI / 180);
            }
            // Atan2 answers from -180° to 180°, and this moves it into 0 to 360, so -30° becomes
            // 330°.
            hues[c] = (MathF.Atan2(sy, sx) * 180 / MathF.PI + 360) % 360;
        }
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
            {
                int both = 0, either = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    if (masks[a][i] && masks[b][i]) both++;
                    if (masks[a][i] || masks[b][i]) either++;
                }
                // Shared pixels over pixels in either mask: 6000 shared of 8000 gives 0.75 and
                // passes. Two empty masks give NaN, which fails the comparison below, so blank
                // pieces do not slip through.
                float overlap = both / (float)either;
                Assert.True(overlap < 0.85f, $"pieces {a} and {b} share {overlap:P0} of their outline");
                float dh = MathF.Abs(hues[a] - hues[b]);
                // Takes the shorter way round the circle: hues 350° and 10° differ by 340 one way
                // and 20 the other, so 20 counts.
                dh = MathF.Min(dh, 360 - dh);
                Assert.True(dh >= 15, $"pieces {a} and {b} are only {dh:F0}° apart in hue ({hues[a]:F0}°, {hues[b]:F0}°)");
            }
    }

    [Fact]
    public void Drawing_is_deterministic_and_skipping_empty_blocks_never_changes_a_picture()
    {
        var catalog = ArtCatalog.Build();
        try
        {
            foreach (var e in catalog)
            {
                var first = Render(e);
                // Two drawings with the same setting must agree byte for byte; the tolerance
                // further down is for the comparison between settings.
                Assert.Equal(first, Render(e));
                // This switch is static and shared by every Raster, so it goes back on straight
                // after the full drawing, before the next entry is rendered.
                Raster.SkipBlocks = false;
                var full = Render(e);
                Raster.SkipBlocks = true;
                int worst = 0;
                for (int i = 0; i < first.Length; i++) worst = Math.Max(worst, Math.Abs(first[i] - full[i]));
                // Each byte may differ by up to 2 of 255 between the quick and the full drawing.
                Assert.True(worst <= 2, $"{e.Name} changes by {worst} when every pixel is measured");
            }
        }
        finally
        {
            // Runs even when a drawing throws or a check fails, so that later tests do not inherit
            // the slow setting.
            Raster.SkipBlocks = true;
        }
    }

    [Fact]
    public void Sliced_sprites_have_borders_inside_them_and_even_middle_columns()
    {
        foreach (var name in GameArt.Names)
        {
            var s = GameArt.Get(name);
            // A default border means the sprite is not sliced, so there is nothing to check.
            if (s.border == default) continue;
            var t = s.texture;
            // X and Z are the left and right borders, Y and W the other two. The strict comparison
            // leaves at least one middle column and one middle row to stretch.
            Assert.True(s.border.X + s.border.Z < t.Width && s.border.Y + s.border.W < t.Height, $"{name}'s borders overlap");
            // The middle columns stretch sideways: each must equal the first middle column.
            int x0 = (int)s.border.X, x1 = t.Width - (int)s.border.Z;
            // With a width of 160 and side borders of 40, column 40 is the reference and columns
            // 41 to 119 are compared with it, in every row and channel.
            for (int y = 0; y < t.Height; y++)
                for (int x = x0 + 1; x < x1; x++)
                    for (int ch = 0; ch < 4; ch++)
                    {
                        int a = t.Pixels[(y * t.Width + x0) * 4 + ch], b = t.Pixels[(y * t.Width + x) * 4 + ch];
                        Assert.True(Math.Abs(a - b) <= 3, $"{name}: column {x} differs from column {x0} at row {y}");
                    }
        }
    }

    /// <summary>
    /// Draws into a new Raster on each call, so nothing carries over from an earlier drawing and no
    /// stored sprite can hide a difference.
    /// </summary>
    static byte[] Render(ArtEntry e)
    {
        var r = new Raster(e.Width, e.Height);
        e.Draw(r);
        return r.ToTexture(e.Name).Pixels;
    }

    /// <summary>
    /// Gives hue in degrees and saturation from 0 to 1. Premultiplied input is fine, since scaling
    /// all three channels alike cancels out of both ratios, apart from rounding.
    /// </summary>
    static (float hue, float saturation) HueOf(byte r8, byte g8, byte b8)
    {
        float r = r8 / 255f, g = g8 / 255f, b = b8 / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        // Black and grey have no hue; returning here also avoids dividing by zero below.
        if (max <= 0 || d < 1e-4f) return (0, 0);
        // The largest channel picks the third of the circle and the other two the place in it.
        // (255, 128, 0) gives about 0.5, or 30°; (255, 0, 128) gives about -0.5, which the next
        // line wraps to 330°.
        float h = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
        return ((h * 60 + 360) % 360, d / max);
    }
}
