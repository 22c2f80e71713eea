namespace Gumbrella;

/// <summary>A blast that swells to five times its size over a second.</summary>
public sealed class BombExplosion : Component
{
    protected override void Start() => Tweener.Scale(transform, new Vector3(5, 5, 5), 1);
}
