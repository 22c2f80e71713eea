namespace Gumbrella;

/// <summary>
/// The picture of the sound or the music switch: its on picture while it is on, its off picture
/// while it is off, wherever the switch was thrown (the settings, the pause menu).
/// </summary>
public sealed class SwitchIcon : Component
{
    public Sprite? on;
    public Sprite? off;
    /// <summary>Follows the music switch instead of the sound switch.</summary>
    public bool music;

    Image? image;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    void Refresh()
    {
        image ??= GetComponent<Image>();
        var wanted = (music ? InitScript.music : InitScript.sound) ? on : off;
        // Set up after it was added, the pictures may come later than the first look.
        if (image is not null && wanted is not null && image.sprite != wanted) image.sprite = wanted;
    }
}
