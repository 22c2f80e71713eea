namespace Gumbrella;

/// <summary>Marks the warning light of a timer bomb.</summary>
public sealed class BombSelection : Component
{
}
