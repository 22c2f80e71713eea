namespace Gumbrella;

/// <summary>
/// A score popup drifts up and fades out over its life, then waits switched off in its level's
/// pool until the next score shows it again.
/// </summary>
public sealed class ScorePopup : Component, IReusable
{
    public float riseSpeed = 1.2f;
    float life = 0.5f;
    float age;
    Text? text;
    Color baseColor, baseOutline;
    // The colours the popup was made with, for a score of a colour without its own.
    Color madeColor, madeOutline;
    bool shown;
    /// <summary>The pool the popup returns to when its life is over; none for a popup made on its own.</summary>
    internal List<ScorePopup>? pool;

    void IReusable.PutBackAsNew()
    {
        riseSpeed = 1.2f;
        life = 0.5f;
        age = 0;
        text = null;
        baseColor = baseOutline = madeColor = madeOutline = default;
        shown = false;
        pool = null;
    }

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text is not null) { madeColor = text.color; madeOutline = text.outlineColor; }
    }

    protected override void Start()
    {
        if (shown || text is null) return;
        baseColor = text.color;
        baseOutline = text.outlineColor;
    }

    /// <summary>Shows the amount in the colours given, or in its own when none are given, for that many seconds.</summary>
    internal void Show(string amount, Color? color, Color? outline, float seconds)
    {
        shown = true;
        age = 0;
        SetLife(seconds);
        if (text is null) return;
        text.text = amount;
        text.color = baseColor = color ?? madeColor;
        text.outlineColor = baseOutline = outline ?? madeOutline;
    }

    public void SetLife(float seconds) => life = Math.Max(0.05f, seconds);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        if (pool is not null && age >= life - 1e-4f)
        {
            // Parked off the score canvas, switched off, ready for the next score.
            gameObject.SetActive(false);
            transform.SetParent(null, false);
            pool.Add(this);
            return;
        }
        // The drift and the fade are only seen.
        if (World.Options.Unseen) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y + riseSpeed * dt, p.Z);
        if (text is null) return;
        // Fully visible for the first half of its life, then fading.
        float k = Math.Clamp((age / life - 0.5f) * 2, 0, 1);
        text.color = baseColor.WithAlpha(baseColor.a * (1 - k));
        text.outlineColor = baseOutline.WithAlpha(baseOutline.a * (1 - k));
    }
}
