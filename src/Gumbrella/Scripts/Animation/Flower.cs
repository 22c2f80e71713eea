namespace Gumbrella;

/// <summary>
/// A pooled flower of the pre-win sequence: it flies from the moves counter to a random plain
/// piece, turns it into a striped piece or a package and scores 500.
/// </summary>
public sealed class Flower : Component
{
    public const int Points = 500;

    public Item? item;
    SpriteRenderer? sprite;
    ParticleSystem? particles;

    protected override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        particles = GetComponent<ParticleSystem>();
        // Forty of each wait in the pool: a parked one is off the frame's updates until it flies.
        Flyers.Park(this, sprite, particles);
    }

    protected override void Update() => Flyers.KeepInFront(transform);

    public void StartFly(Vector3 pos1, bool directFly)
    {
        Flyers.SetOff(this, sprite);
        StartCoroutine(Fly(pos1, directFly));
    }

    IEnumerator Fly(Vector3 pos1, bool directFly) =>
        Flyers.FlyToRandomPiece(this, pos1, directFly, particles, holdBoard: false, p => item = p, Landed);

    // A piece taken by something else on the way leaves the flower nothing to change.
    void Landed(LevelManager lm, Item? piece, bool arrived)
    {
        Land();
        if (!arrived || !piece) return;
        piece!.ChangeType();
        lm.PopupScore(Points, piece.transform.position, piece.COLOR, true);
        lm.dragBlocked = false;
    }

    void Land()
    {
        Flyers.Park(this, sprite, particles);
    }
}
