namespace Gumbrella;

/// <summary>An avatar's stand-in face: each time it is shown, one of its pictures, drawn at random.</summary>
public sealed class UserAvatarSprite : Component
{
    public Sprite?[] pictures = Array.Empty<Sprite?>();

    protected override void OnEnable()
    {
        if (pictures.Length == 0 || GetComponent<Image>() is not { } image) return;
        // A face is no part of play: the game's own random source, which replays rest on, is left alone.
        image.sprite = pictures[Random.Shared.Next(pictures.Length)];
    }
}
