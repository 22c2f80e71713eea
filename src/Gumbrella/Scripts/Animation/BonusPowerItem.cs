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

    IEnumerator Fly(Vector3 pos1, bool directFly)
    {
        var lm = LevelManager.THIS;
        yield return Wait.FixedStep;
        transform.position = pos1;
        // Released at the end of a move, it waits for that move's run to let go of the board.
        while (lm.dragBlocked) yield return Wait.EndOfFrame;

        var targets = lm.GetRandomItems(1);
        if (targets.Count == 0)
        {
            Spent();
            yield break;
        }
        item = targets[0];
        item.nextType = (ItemsTypes)GameRandom.Range(1, 4);
        float startTime = Time.time;
        float distance = Vector3.Distance(pos1, item.transform.position);
        float speed = directFly ? 60 : 6;
        if (particles is not null)
        {
            particles.gravityModifier = 0.1f;
            particles.Play();
        }
        lm.dragBlocked = true;
        float frac = 0;
        while (frac < 1)
        {
            if (item == null)
            {
                // The piece went with its board (the level was left): the lock goes with it.
                lm.dragBlocked = false;
                Spent();
                yield break;
            }
            frac = Flyers.Progress(startTime, speed, distance);
            transform.position = pos1 + (item.transform.position - pos1) * Math.Clamp(frac, 0, 1);
            yield return Wait.FixedStep;
        }
        if (particles is not null) particles.gravityModifier = 0;
        particles?.Stop();
        if (item != null) item.ChangeType();
        lm.dragBlocked = false;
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
