namespace Gumbrella;

/// <summary>
/// Starts the idle wobble of a special piece whenever its animator has nothing else to play, so
/// stripes, packages and bombs stand out from the plain pieces around them. Any other clip (a
/// landing, a hint, the destruction) simply takes over. A player who reduces motion gets still pieces.
/// </summary>
public sealed class PieceIdle : Component, IReusable
{
    Item? item;
    Animator? anim;

    void IReusable.PutBackAsNew()
    {
        item = null;
        anim = null;
    }

    protected override void Awake()
    {
        item = GetComponent<Item>();
        anim = GetComponent<Animator>();
        if (item is not null) item.idle = this;
    }

    protected override void Update()
    {
        if (item is null || anim is null) { Resting = true; return; }
        // Plain pieces and ingredients never wobble: they rest until their kind changes, even while
        // a pop or a landing plays (it ends on its own; only a wobble left over needs this update).
        if (item.currentType is ItemsTypes.NONE or ItemsTypes.INGREDIENT && !(anim.IsPlaying && anim.CurrentClipName == "idle")) { Resting = true; return; }
        // A world no one sees has no one to catch the eye of either.
        if (Motion.ReducedIn(World) || World.Options.Unseen)
        {
            // A wobble already going when the player reduced motion stops, at the piece's rest size.
            if (anim.IsPlaying && anim.CurrentClipName == "idle")
            {
                anim.Stop();
                var s = transform.localScale;
                transform.localScale = new Vector3(PieceAnimations.PieceScale, PieceAnimations.PieceScale, s.Z);
            }
            return;
        }
        if (anim.IsPlaying) return;
        if (item.destroying || item.falling || item.dragThis) return;
        if (item.currentType is ItemsTypes.NONE or ItemsTypes.INGREDIENT) return;
        anim.Play("idle");
    }
}
