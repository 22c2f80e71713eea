/*
 * Lays out a grid of labelled tiles in an off-screen render target and saves it as a PNG. Write
 * does the whole job in one call: it sizes the sheet from the number of names, then draws the
 * title and each tile through a single sprite batch, and reads the target back only after
 * unbinding it. Label hands text to the renderer's text drawer inside that same batch, so it must
 * be called between Begin and End.
 */
using Gumbrella.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gumbrella.Desktop;

/// <summary>
/// One sheet of every picture the game draws, each shrunk to fit its tile (never enlarged) on a
/// checkerboard, so pale glows and dark shapes both show, with its name below in the game's font.
/// </summary>
static class GallerySheet
{
    const int Columns = 12;
    const int Tile = 168;
    /// <summary>
    /// The vertical parts fill a tile exactly: 6 above the picture, 136 of picture, a gap of 2 and
    /// a label of 24 make 168. Changing one means adjusting the others, or labels run into the next
    /// row.
    /// </summary>
    const int Picture = 136;
    const int LabelHeight = 24;
    const int Margin = 16;
    const int TitleHeight = 56;
    const int Square = 12;

    static readonly XnaColor Light = new(0x5A, 0x4A, 0x6E), Dark = new(0x4A, 0x3C, 0x5C);

    public static void Write(GraphicsDevice device, DrawListRenderer renderer, string path)
    {
        GameArt.Preload();
        var names = GameArt.Names;
        // Rounds up so a part-filled last row still gets its space: 25 names give 36 / 12 = 3
        // rows.
        int rows = (names.Count + Columns - 1) / Columns;
        int width = Margin * 2 + Columns * Tile, height = Margin * 2 + TitleHeight + rows * Tile;

        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        using var batch = new SpriteBatch(device);
        using var white = new Texture2D(device, 1, 1);
        white.SetData([XnaColor.White]);
        device.SetRenderTarget(target);
        device.Clear(new XnaColor(0x2E, 0x22, 0x3D));
        // Deferred mode keeps the order of the calls, which puts each picture over its
        // checkerboard.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

        Label(renderer, batch, $"Gumbrella: all {names.Count} pictures", Margin, Margin, width - 2 * Margin, TitleHeight, 36, TextAnchor.MiddleLeft);
        for (int i = 0; i < names.Count; i++)
        {
            int x = Margin + i % Columns * Tile, y = Margin + TitleHeight + i / Columns * Tile;
            int px = x + (Tile - Picture) / 2, py = y + 6;
            for (int sy = 0; sy < Picture; sy += Square)
                for (int sx = 0; sx < Picture; sx += Square)
                {
                    var color = ((sx + sy) / Square % 2 == 0) ? Light : Dark;
                    // 136 is not a multiple of 12, so the last square in each direction is cut to
                    // 4 pixels to stay inside the picture area.
                    batch.Draw(white, new Rectangle(px + sx, py + sy, Math.Min(Square, Picture - sx), Math.Min(Square, Picture - sy)), color);
                }
            var sprite = GameArt.Get(names[i]);
            var r = sprite.rect;
            // A 272 × 136 sprite gets k = 0.5 and is drawn 136 × 68, centred 34 pixels down; a 50
            // × 50 one stays at 1.
            float k = Math.Min(1f, Math.Min((float)Picture / r.Width, (float)Picture / r.Height));
            float w = r.Width * k, h = r.Height * k;
            batch.Draw(renderer.Textures.Get(sprite.texture), new XnaVector2(px + (Picture - w) / 2, py + (Picture - h) / 2),
                new Rectangle(r.X, r.Y, r.Width, r.Height), XnaColor.White, 0, XnaVector2.Zero, k, SpriteEffects.None, 0);
            Label(renderer, batch, names[i], x + 2, py + Picture + 2, Tile - 4, LabelHeight, 18, TextAnchor.MiddleCenter);
        }
        batch.End();
        device.SetRenderTarget(null);

        // Saving beside the destination and then moving means a failed save leaves any earlier
        // sheet at path intact.
        var temp = path + ".tmp";
        using (var file = File.Create(temp)) target.SaveAsPng(file, width, height);
        File.Move(temp, path, overwrite: true);
    }

    static void Label(DrawListRenderer renderer, SpriteBatch batch, string text, float x, float y, float w, float h, float size, TextAnchor align) =>
        renderer.Texts.Draw(batch, new DrawItem
        {
            Kind = DrawKind.Text,
            Text = text,
            Position = new System.Numerics.Vector2(x, y),
            Size = new System.Numerics.Vector2(w, h),
            FontSize = size,
            Align = align,
            Color = Color.white,
            OutlineColor = Color.Hex("#2E223D"),
            OutlineWidth = 2,
        });
}
