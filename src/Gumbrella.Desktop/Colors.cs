using XnaColor = Microsoft.Xna.Framework.Color;

namespace Gumbrella.Desktop;

static class Colors
{
    /// <summary>Engine colours have straight alpha; the textures and the blend are premultiplied.</summary>
    public static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new XnaColor(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }

    public static XnaColor Opaque(Color c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), 1f);
}
