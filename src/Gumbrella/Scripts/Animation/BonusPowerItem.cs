namespace Gumbrella;

/// <summary>
/// The bonus flyer of a full power bar: once the move's cascade has freed input it picks a
/// random plain piece, locks input, flies there from the score panel and turns the piece into
/// a striped piece or a package. It removes itself after its flight.
/// </summary>
public sealed class BonusPowerItem : Component
{
    /// <summary>Seconds the spent flyer stays for its last sparks to fade.</summary>
    public const float FadeTime = 1f;

    public Item? item;
    ParticleSystem? particles;

    protected override void Awake()
    {
        particles = GetComponentInChildren<ParticleSystem>(true);
        particles?.Stop();
    }

    protected override void Update() => Flyers.KeepInFront(transform);

    public void StartFly(Vector3 pos1, bool directFly) => StartCoroutine(Fly(pos1, directFly));

    IEnumerator Fly(Vector3 pos1, bool directFly) =>
        Flyers.FlyToRandomPiece(this, pos1, directFly, particles, holdBoard: true, p => item = p, Landed);

    void Landed(LevelManager lm, Item? piece, bool arrived)
    {
        if (arrived)
        {
            if (particles is not null) particles.gravityModifier = 0;
            particles?.Stop();
            if (piece != null) piece.ChangeType();
            lm.dragBlocked = false;
        }
        Spent();
    }

    // A bonus flyer is made for one flight: it stops and goes once its sparks have faded.
    void Spent()
    {
        particles?.Stop();
        foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(true)) sprite.enabled = false;
        Destroy(gameObject, FadeTime);
    }
}
