using Gumbrella.Art;

namespace Gumbrella;

/// <summary>
/// Gives a pooled explosion the burst of its piece's colour (a ring of sparkles drawn in that
/// colour) each time it is taken from the pool, instead of one burst tinted every colour.
/// </summary>
public sealed class ExplosionLook : Component
{
    Sprite?[] bursts = Array.Empty<Sprite?>();
    SpriteRenderer? core, ring;
    Animator? anim;
    bool shown;

    protected override void Awake()
    {
        bursts = new Sprite?[6];
        for (int c = 0; c < bursts.Length; c++) bursts[c] = GameArt.Get("burst_" + c);
        core = GetComponent<SpriteRenderer>();
        ring = transform.Find("Ring")?.gameObject.GetComponent<SpriteRenderer>();
        anim = GetComponent<Animator>();
    }

    protected override void LateUpdate()
    {
        bool now = core is not null && core.enabled;
        if (now && !shown && ring is not null && anim is not null)
        {
            int colour = anim.GetInteger("color");
            if (colour >= 0 && colour < bursts.Length && bursts[colour] is { } burst)
            {
                ring.sprite = burst;
                // The burst carries its own colours; the piece's tint stays on the flash in the middle.
                ring.color = new Color(1, 1, 1, ring.color.a);
            }
        }
        shown = now;
        // Until the pool shows or hides the picture again, there is nothing to watch.
        Resting = true;
    }
}
