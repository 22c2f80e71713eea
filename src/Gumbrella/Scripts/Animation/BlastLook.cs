namespace Gumbrella;

/// <summary>
/// Tints a package's blast after its sparks, once they are given the package's colour: the flash
/// and ring a light shade of it, the burst nearly white, so every colour still reads as a blast.
/// </summary>
public sealed class BlastLook : Component, IReusable
{
    bool tinted;

    void IReusable.PutBackAsNew() => tinted = false;

    protected override void LateUpdate()
    {
        if (tinted) return;
        tinted = true;
        var tint = GetComponent<ParticleSystem>()?.startColor ?? Color.white;
        Tint("Flash", Color.Lerp(tint, Color.white, 0.55f));
        Tint("Ring", Color.Lerp(tint, Color.white, 0.35f));
        Tint("Burst", Color.Lerp(tint, Color.white, 0.7f));
        // With motion reduced only the flash shows where the package went; the swelling ring and
        // the turning burst stay away.
        if (Motion.ReducedIn(World))
        {
            transform.Find("Ring")?.gameObject.SetActive(false);
            transform.Find("Burst")?.gameObject.SetActive(false);
        }
    }

    void Tint(string child, Color c)
    {
        if (transform.Find(child)?.gameObject.GetComponent<SpriteRenderer>() is { } r) r.color = c with { a = r.color.a };
    }
}
