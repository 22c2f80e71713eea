namespace Gumbrella;

/// <summary>A score popup drifts up and fades out over its life.</summary>
public sealed class ScorePopup : Component
{
    public float riseSpeed = 1.2f;
    float life = 0.5f;
    float age;
    Text? text;
    Color baseColor, baseOutline;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text is not null) { baseColor = text.color; baseOutline = text.outlineColor; }
    }

    public void SetLife(float seconds) => life = Math.Max(0.05f, seconds);

    protected override void Update()
    {
        age += Time.deltaTime;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y + riseSpeed * Time.deltaTime, p.Z);
        if (text is null) return;
        // Fully visible for the first half of its life, then fading.
        float k = Math.Clamp((age / life - 0.5f) * 2, 0, 1);
        text.color = baseColor.WithAlpha(baseColor.a * (1 - k));
        text.outlineColor = baseOutline.WithAlpha(baseOutline.a * (1 - k));
    }
}
