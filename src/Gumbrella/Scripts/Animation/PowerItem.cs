namespace Gumbrella;

/// <summary>
/// A pooled power flyer: from a destroyed special piece it flies straight to the score panel
/// and fills the power bar by its strength when it lands.
/// </summary>
public sealed class PowerItem : Component
{
    /// <summary>Where every power flyer lands.</summary>
    public const string TargetPath = "Canvas/Panel/Panel/Score";

    public int powerStrength;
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

    public void StartFly(Vector3 pos1, bool directFly, int strength)
    {
        Flyers.SetOff(this, sprite);
        powerStrength = strength;
        // The flyer keeps its flight; one still midway (the flyer taken again before it landed,
        // or from its own landing) goes on with an object of its own.
        if (flight is null || flight.Midway) flight = new Flight(this);
        StartPooledCoroutine(flight.Restart(pos1, directFly));
    }

    Flight? flight;

    // A fixed step, then straight to the score panel, a fixed step at a time, and the landing.
    sealed class Flight(PowerItem flyer) : Steps
    {
        Vector3 from, target;
        bool directFly;
        float startTime, distance, speed, frac;

        public bool Midway => state is 1 or 2;

        public Flight Restart(Vector3 pos1, bool direct)
        {
            from = pos1;
            directFly = direct;
            Rewind();
            return this;
        }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    return Pause(1, Wait.FixedStep);
                case 1:
                    target = Flyers.ScorePanel();
                    flyer.transform.position = from;
                    startTime = Time.time;
                    distance = Vector3.Distance(from, target);
                    speed = directFly ? 100 : 10;
                    if (flyer.particles is not null)
                    {
                        flyer.particles.gravityModifier = 0.1f;
                        flyer.particles.Play();
                    }
                    frac = 0;
                    goto case 2;
                case 2:
                    if (frac < 1)
                    {
                        frac = Flyers.Progress(startTime, speed, distance);
                        flyer.transform.position = from + (target - from) * Math.Clamp(frac, 0, 1);
                        return Pause(2, Wait.FixedStep);
                    }
                    // Still midway while it lands: a flight started from the landing takes its own.
                    flyer.AnimCallBack();
                    return Finish(3);
                default:
                    return false;
            }
        }
    }

    /// <summary>The landing: the flyer is free again and the bar fills.</summary>
    public void AnimCallBack()
    {
        Flyers.Park(this, sprite, particles);
        LevelManager.THIS?.AddPower(powerStrength);
    }
}

/// <summary>What the flyers share: the way they keep in front and measure their flight.</summary>
static class Flyers
{
    /// <summary>Flyers pass in front of the board and the HUD.</summary>
    public const float Depth = -15;

    /// <summary>A pooled flyer sets off: shown, back on the frame's updates, its trail following.</summary>
    public static void SetOff(Component flyer, SpriteRenderer? sprite)
    {
        if (sprite is not null) sprite.enabled = true;
        flyer.enabled = true;
        flyer.GetComponent<FlyerTrail>()?.Wake();
    }

    /// <summary>A pooled flyer lands or waits: its sparks stop, and it is hidden and off the frame's updates with its trail.</summary>
    public static void Park(Component flyer, SpriteRenderer? sprite, ParticleSystem? particles)
    {
        if (particles is not null)
        {
            particles.gravityModifier = 0;
            particles.Stop();
        }
        if (sprite is not null) sprite.enabled = false;
        flyer.enabled = false;
        flyer.GetComponent<FlyerTrail>()?.Sleep();
    }

    public static void KeepInFront(Transform t)
    {
        var p = t.position;
        if (p.Z != Depth) t.position = new Vector3(p.X, p.Y, Depth);
    }

    /// <summary>
    /// The flight of a flyer from a point to a random plain piece, once the board is free: the
    /// piece is marked to become a striped piece or a package, and the flyer follows it while it
    /// moves. With <paramref name="holdBoard"/> input stays locked for the flight (and is let go
    /// when the piece goes on the way). <paramref name="landed"/> gets the piece and whether the
    /// flyer got there (not when there was no piece, or it went on the way).
    /// </summary>
    public static IEnumerator FlyToRandomPiece(Component flyer, Vector3 from, bool directFly, ParticleSystem? particles, bool holdBoard,
        Action<Item> chosen, Action<LevelManager, Item?, bool> landed)
    {
        var lm = LevelManager.THIS;
        var transform = flyer.transform;
        yield return Wait.FixedStep;
        transform.position = from;
        // Released at the end of a move, it waits for that move's run to let go of the board.
        while (lm.dragBlocked) yield return Wait.EndOfFrame;

        var targets = lm.GetRandomItems(1);
        if (targets.Count == 0)
        {
            landed(lm, null, false);
            yield break;
        }
        var item = targets[0];
        chosen(item);
        item.nextType = (ItemsTypes)GameRandom.Range(1, 4);
        float startTime = Time.time;
        float distance = Vector3.Distance(from, item.transform.position);
        float speed = directFly ? 60 : 6;
        if (particles is not null)
        {
            particles.gravityModifier = 0.1f;
            particles.Play();
        }
        if (holdBoard) lm.dragBlocked = true;
        float frac = 0;
        while (frac < 1)
        {
            if (item == null)
            {
                // The piece went (with its board, when the level was left): so does the lock.
                if (holdBoard) lm.dragBlocked = false;
                landed(lm, null, false);
                yield break;
            }
            frac = Progress(startTime, speed, distance);
            transform.position = from + (item.transform.position - from) * Math.Clamp(frac, 0, 1);
            yield return Wait.FixedStep;
        }
        landed(lm, item, true);
    }

    /// <summary>The part of the way covered; a flight of no length is over at once.</summary>
    public static float Progress(float startTime, float speed, float distance) =>
        distance <= 1e-4f ? 1 : (Time.time - startTime) * speed / distance;

    /// <summary>The world point of the HUD's score panel (the origin when there is no HUD).</summary>
    public static Vector3 ScorePanel()
    {
        var panel = World.Require().FindIncludingInactive(PowerItem.TargetPath);
        return panel is null ? Vector3.Zero : UiWorld.PositionOf(panel.transform);
    }
}
