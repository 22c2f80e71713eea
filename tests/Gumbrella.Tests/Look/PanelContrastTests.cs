using Gumbrella.Engine;
using Gumbrella.Tests.Level;

namespace Gumbrella.Tests.Look;

public class PanelContrastTests
{
    /// <summary>
    /// Every running text (no outline of its own) that stands on a violet panel of a popup reads at
    /// 4.5:1 or better against the lightest and the darkest shade of the panel's inside.
    /// </summary>
    [Fact]
    public void Body_text_on_the_violet_panels_reaches_a_contrast_of_four_and_a_half_to_one()
    {
        using var game = new LevelGame();
        var low = new List<string>();
        int checkedTexts = 0;
        foreach (var root in new[] { "CanvasGlobal", "CanvasMain" })
        {
            foreach (var text in game.World.FindIncludingInactive(root)!.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (text.outlineWidth > 0 || string.IsNullOrWhiteSpace(text.text) && text.GetComponent<Counter_>() is null) continue;
                var panel = PanelUnder(text.transform);
                if (panel is null) continue;
                checkedTexts++;
                var (light, dark) = Shades(panel);
                double worst = Math.Min(Contrast(Luminance(text.color), light), Contrast(Luminance(text.color), dark));
                if (worst < 4.5) low.Add($"{Path(text.transform)} '{text.text}': {worst:0.00}:1");
            }
        }
        Assert.True(checkedTexts >= 10, $"only {checkedTexts} texts on panels found");
        Assert.True(low.Count == 0, string.Join("\n", low));
    }

    // The nearest image behind a text, when it is a violet panel.
    static Image? PanelUnder(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Image>() is { sprite: not null } image)
                return image.sprite!.name == "panel" ? image : null;
        return null;
    }

    // Relative luminance of the lightest and darkest pixel inside the panel's nine-slice borders, tinted by the image.
    static (double light, double dark) Shades(Image panel)
    {
        var sprite = panel.sprite!;
        var tex = sprite.texture;
        var b = sprite.border;
        double light = 0, dark = 1;
        for (int y = sprite.rect.Y + (int)b.W; y < sprite.rect.Y + sprite.rect.Height - (int)b.Y; y++)
        {
            for (int x = sprite.rect.X + (int)b.X; x < sprite.rect.X + sprite.rect.Width - (int)b.Z; x++)
            {
                int i = 4 * (y * tex.Width + x);
                float a = tex.Pixels[i + 3] / 255f;
                if (a < 0.99f) continue;
                var c = new Color(tex.Pixels[i] / 255f * panel.color.r, tex.Pixels[i + 1] / 255f * panel.color.g, tex.Pixels[i + 2] / 255f * panel.color.b, 1);
                double l = Luminance(c);
                light = Math.Max(light, l);
                dark = Math.Min(dark, l);
            }
        }
        return (light, dark);
    }

    static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
