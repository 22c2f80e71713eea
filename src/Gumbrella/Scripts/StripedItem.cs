namespace Gumbrella;

/// <summary>The two striped pictures of one piece colour.</summary>
public sealed class StripedItem
{
    public Sprite? horizontal;
    public Sprite? vertical;
}
