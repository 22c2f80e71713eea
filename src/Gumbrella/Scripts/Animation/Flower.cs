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

    IEnumerator Fly(Vector3 pos1, bool directFly)
    {
        var lm = LevelManager.THIS;
        yield return Wait.FixedStep;
        transform.position = pos1;
        while (lm.dragBlocked) yield return Wait.EndOfFrame;

        var targets = lm.GetRandomItems(1);
        if (targets.Count == 0)
        {
            Land();
            yield break;
        }
        item = targets[0];
        item.nextType = (ItemsTypes)GameRandom.Range(1, 4);
        float startTime = Time.time;
        var end = item.transform.position;
        float distance = Vector3.Distance(pos1, end);
        float speed = directFly ? 60 : 6;
        if (particles is not null)
        {
            particles.gravityModifier = 0.1f;
            particles.Play();
        }
        float frac = 0;
        while (frac < 1)
        {
            // A piece taken by something else on the way leaves the flower nothing to change.
            if (!item) { Land(); yield break; }
            end = item.transform.position;
            frac = Flyers.Progress(startTime, speed, distance);
            transform.position = pos1 + (end - pos1) * Math.Clamp(frac, 0, 1);
            yield return Wait.FixedStep;
        }
        if (!item) { Land(); yield break; }
        Land();
        item.ChangeType();
        lm.PopupScore(Points, item.transform.position, item.COLOR, true);
        lm.dragBlocked = false;
    }

    void Land()
    {
        Flyers.Park(this, sprite, particles);
    }
}
