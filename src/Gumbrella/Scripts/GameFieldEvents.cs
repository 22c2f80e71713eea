namespace Gumbrella;

/// <summary>Hands the events of the field's animations to the level controller when it lives on another object.</summary>
public sealed class GameFieldEvents : Component
{
    public void EndAnimGamField()
    {
        if (LevelManager.THIS != null) LevelManager.THIS.EndAnimGamField();
    }
}
