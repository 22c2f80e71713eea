using System.Globalization;

namespace Gumbrella;

/// <summary>The help pages: a picture and its words at a time, turned with the next and back buttons.</summary>
public sealed class Tutorial : Component
{
    public List<Sprite?> sprites = new();
    public Image? image;
    /// <summary>The page shown.</summary>
    public int i;
    /// <summary>The words under each page's picture, and where they and the page number show.</summary>
    public string[] captions = Array.Empty<string>();
    public Text? caption;
    public Text? pageNumber;

    protected override void OnEnable() => Show();

    public void Next()
    {
        i = Math.Clamp(i + 1, 0, Math.Max(sprites.Count - 1, 0));
        Turned();
    }

    public void Back()
    {
        i = Math.Clamp(i - 1, 0, Math.Max(sprites.Count - 1, 0));
        Turned();
    }

    // The event is raised on every turn, also when the first or last page stays.
    void Turned()
    {
        Show();
        LevelManager.THIS?.MenuTutorialEvent();
    }

    void Show()
    {
        if (image is not null && i >= 0 && i < sprites.Count) image.sprite = sprites[i];
        if (caption is not null) caption.text = i >= 0 && i < captions.Length ? captions[i] : "";
        if (pageNumber is not null)
            pageNumber.text = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + sprites.Count.ToString(CultureInfo.InvariantCulture);
    }
}
