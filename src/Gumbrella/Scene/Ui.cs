using Gumbrella.Art;

namespace Gumbrella.Scene;

/// <summary>Small builders for user-interface objects: rectangles, pictures, texts and buttons.</summary>
static class Ui
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Ink = Color.Hex("#4A1F3D");
    public static readonly Color Outline = Color.Hex("#943D5F");
    public static readonly Color Gold = Color.Hex("#FFD23F");
    /// <summary>Running text on the violet panels: white is what reads at 4.5:1 or better against every shade of them.</summary>
    public static readonly Color Body = Color.white;
    /// <summary>The tint of a star not yet earned.</summary>
    public static readonly Color EmptyStar = new(0.25f, 0.18f, 0.35f, 0.85f);

    /// <summary>An element anchored at one point of its parent.</summary>
    public static GameObject Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(parent.gameObject.World, name, parent);
        var t = go.transform;
        t.anchorMin = anchor;
        t.anchorMax = anchor;
        t.pivot = pivot ?? anchor;
        t.sizeDelta = size;
        t.anchoredPosition = pos;
        return go;
    }

    /// <summary>An element centred on its parent.</summary>
    public static GameObject At(Transform parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, Centre, new Vector2(x, y), new Vector2(w, h), Centre);

    /// <summary>An element that fills its parent.</summary>
    public static GameObject Fill(Transform parent, string name)
    {
        var go = new GameObject(parent.gameObject.World, name, parent);
        go.transform.anchorMin = Vector2.Zero;
        go.transform.anchorMax = Vector2.One;
        go.transform.sizeDelta = Vector2.Zero;
        return go;
    }

    public static Image Picture(GameObject go, string sprite, Color? color = null, bool sliced = false)
    {
        var image = go.AddComponent<Image>();
        image.sprite = GameArt.Get(sprite);
        image.color = color ?? Color.white;
        image.type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.preserveAspect = !sliced;
        return image;
    }

    /// <summary>The shade behind an open menu, over the map or the level.</summary>
    public static readonly Color MenuShade = new(0.05f, 0.02f, 0.1f, 0.65f);

    /// <summary>
    /// A menu built closed, in the menus' style: a shade that keeps taps from what lies under it,
    /// and the panel "Image" with a header and its title, which pops in when the menu opens.
    /// </summary>
    public static (GameObject menu, Transform panel, AnimationManager manager) Menu(Transform root, string name, float w, float h, string title)
    {
        var go = Fill(root, name);
        go.SetActive(false);
        Shade(Fill(go.transform, "Shade"), MenuShade);
        var panel = At(go.transform, "Image", 0, 0, w, h);
        Picture(panel, "panel", sliced: true);
        var header = At(panel.transform, "Header", 0, h / 2 - 20, w * 0.8f, 100);
        Picture(header, "panel_header", sliced: true);
        Label(Fill(header.transform, "Title"), title, 52);
        var manager = go.AddComponent<AnimationManager>();
        AddPop(go, "Image");
        return (go, panel.transform, manager);
    }

    public static Image Shade(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(GameObject go, string text, float size, Color? color = null, float outline = 3, Color? outlineColor = null)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Color.white;
        t.outlineWidth = outline;
        t.outlineColor = outline > 0 ? outlineColor ?? Outline : Color.clear;
        t.bold = true;
        return t;
    }

    public static Text TextAt(Transform parent, string name, string text, float x, float y, float w, float h, float size, Color? color = null) =>
        Label(At(parent, name, x, y, w, h), text, size, color);

    /// <summary>A button with a picture and an optional caption in its child "Label".</summary>
    public static Button Button(Transform parent, string name, float x, float y, float w, float h, string sprite, string caption, Action onClick, float captionSize = 40)
    {
        var go = At(parent, name, x, y, w, h);
        var image = Picture(go, sprite, sliced: true);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        if (caption.Length > 0) Label(Fill(go.transform, "Label"), caption, captionSize);
        return button;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(Transform parent, string name, float x, float y, float size, string icon, Action onClick, string back = "button_round")
    {
        var button = Button(parent, name, x, y, size, size, back, "", onClick);
        var glyph = At(button.transform, "Icon", 0, 0, size * 0.6f, size * 0.6f);
        Picture(glyph, icon).raycastTarget = false;
        return button;
    }

    /// <summary>A clip that pops a panel in: a quick overshoot of its scale, then the menu's end event.</summary>
    public static AnimationClip PopClip(string path, float hold = 0)
    {
        float end = 0.28f + hold;
        var clip = new AnimationClip(AnimationManager.OpenClip);
        AnimationCurve scale;
        if (hold >= 0.3f)
        {
            // A word shown for a while pops in with a little twist and pops out again, rather than vanishing.
            scale = AnimationCurve.Flat((0, 0.3f), (0.16f, 1.12f), (0.28f, 1f), (end - 0.16f, 1f), (end - 0.08f, 1.1f), (end, 0f));
            clip.SetCurve(path, "localRotation", AnimationCurve.Flat((0, -10f), (0.16f, 3f), (0.28f, 0f)));
        }
        else scale = AnimationCurve.Flat((0, 0.6f), (0.18f, 1.06f), (0.28f, 1f), (end, 1f));
        return clip
            .SetCurve(path, "localScale.x", scale)
            .SetCurve(path, "localScale.y", scale)
            .AddEvent(end, "OnFinished");
    }

    /// <summary>
    /// The pop clip's version for players who reduce motion: as long, with its end event at the
    /// same moment, but the panel or word stands still at its full size, untwisted, throughout.
    /// </summary>
    public static AnimationClip CalmPopClip(string path, float hold = 0)
    {
        // A text's outline does not follow its colour's alpha, so a word is not faded either.
        var still = AnimationCurve.Flat((0, 1f));
        return new AnimationClip(Motion.Calm(AnimationManager.OpenClip))
            .SetCurve(path, "localScale.x", still)
            .SetCurve(path, "localScale.y", still)
            .SetCurve(path, "localRotation", AnimationCurve.Flat((0, 0f)))
            .AddEvent(0.28f + hold, "OnFinished");
    }

    /// <summary>Gives an object an animator with the pop clip and its calm version.</summary>
    public static Animator AddPop(GameObject go, string path, float hold = 0) =>
        go.AddComponent<Animator>().AddClip(PopClip(path, hold)).AddClip(CalmPopClip(path, hold));
}
