/*
 * Clears the target to the list's background, then walks the items once, sending text to the
 * TextRenderer and everything else to DrawQuad. Both draw into the same sprite batch, which Render
 * opens and closes around each run of items with an equal clip. EndFrame passes the end of the
 * frame on to the texture and text caches.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Gumbrella.Desktop;

/// <summary>
/// Puts one frame's draw list on the screen (or into a render target) with a sprite batch:
/// premultiplied alpha blending, linear sampling, and a scissor rectangle for clipped items.
/// The batch is restarted only where the clip changes, so the list's order is the drawing order.
/// </summary>
sealed class DrawListRenderer : IDisposable
{
    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly TextureCache textures;
    readonly TextRenderer texts;
    /// <summary>
    /// The two states differ only in the scissor test and are reused for every batch.
    /// </summary>
    readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState unclipped = new() { CullMode = CullMode.None, ScissorTestEnable = false };

    public DrawListRenderer(GraphicsDevice device, byte[] fontFile)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        textures = new TextureCache(device);
        texts = new TextRenderer(device, fontFile);
    }

    public TextureCache Textures => textures;
    public TextRenderer Texts => texts;

    public void Render(DrawList list, int width, int height)
    {
        device.Clear(Colors.Opaque(list.Background));
        var items = list.Items;
        bool open = false;
        RectInt clip = default;
        bool clipEmpty = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Only neighbouring items share a batch: clips A, A, B, A open three.
            if (!open || item.Clip != clip)
            {
                // Deferred sprites are drawn at End, so the old batch must finish before the
                // scissor rectangle changes, or its items would be cut by the new one.
                if (open) batch.End();
                clip = item.Clip;
                clipEmpty = false;
                // A width of zero or less means no clipping, not an empty clip.
                if (clip.Width > 0)
                {
                    // Cut to the target: X 700 and width 200 on a target 800 wide leave 100.
                    var r = Rectangle.Intersect(new Rectangle(clip.X, clip.Y, clip.Width, clip.Height), new Rectangle(0, 0, width, height));
                    clipEmpty = r.Width <= 0 || r.Height <= 0;
                    if (!clipEmpty) device.ScissorRectangle = r;
                }
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
                    DepthStencilState.None, clip.Width > 0 ? clipped : unclipped);
                open = true;
            }
            // The clip lies wholly outside the target or has no height, so its items are skipped
            // while the batch stays open.
            if (clipEmpty) continue;
            if (item.Kind == DrawKind.Text) texts.Draw(batch, item);
            else DrawQuad(item);
        }
        // An empty list never opened a batch, and End without Begin throws.
        if (open) batch.End();
    }

    /// <summary>Once a frame after drawing.</summary>
    public void EndFrame()
    {
        textures.EndFrame();
        texts.EndFrame();
    }

    void DrawQuad(in DrawItem item)
    {
        var s = item.Source;
        if (s.Width <= 0 || s.Height <= 0) return;
        var texture = textures.Get(item.Texture);
        var effects = SpriteEffects.None;
        if (item.FlipX) effects |= SpriteEffects.FlipHorizontally;
        if (item.FlipY) effects |= SpriteEffects.FlipVertically;
        // With a zero origin, rotation and scale act around the item's position, the quad's
        // top-left corner.
        batch.Draw(texture, new XnaVector2(item.Position.X, item.Position.Y), new Rectangle(s.X, s.Y, s.Width, s.Height),
            Colors.Premultiplied(item.Color), item.Rotation, XnaVector2.Zero, new XnaVector2(item.Scale.X, item.Scale.Y), effects, 0);
    }

    /// <summary>
    /// The graphics device came from the caller and is left alone.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        texts.Dispose();
        textures.Dispose();
        clipped.Dispose();
        unclipped.Dispose();
    }
}
