namespace Gumbrella;

/// <summary>
/// The clips of a piece, keyed on its scale and colour: it pops in, squashes when it lands, winks
/// as a hint, bursts when destroyed and fades when the board is rebuilt. The appear and destroy
/// clips report their ends to the piece, which the game's sequences wait for.
/// </summary>
public static class PieceAnimations
{
    /// <summary>The scale a piece stands at on the board.</summary>
    public const float PieceScale = 0.6f;
    public const float AppearLength = 0.25f;
    public const float DestroyLength = 0.25f;
    public const float DropLength = 0.2f;

    static readonly AnimationClip Appear = Scale("appear", (0, 0.2f), (0.16f, 1.15f), (AppearLength, 1f))
        .SetCurve("", "color.a", AnimationCurve.Flat((0, 0.3f), (0.1f, 1f)))
        .AddEvent(AppearLength, "SetAppeared");

    static readonly AnimationClip Destroy = Scale("destroy", (0, 1f), (0.07f, 1.2f), (DestroyLength, 0.1f))
        .SetCurve("", "color.a", AnimationCurve.Flat((0, 1f), (0.1f, 1f), (DestroyLength, 0f)))
        .AddEvent(DestroyLength, "SetAnimationDestroyingFinished");

    // The landing: squashed flat, then a little overshoot upward, then still.
    static readonly AnimationClip Drop = new AnimationClip("drop")
        .SetCurve("", "localScale.x", Curve((0, 1f), (0.06f, 1.14f), (0.14f, 0.96f), (DropLength, 1f)))
        .SetCurve("", "localScale.y", Curve((0, 1f), (0.06f, 0.8f), (0.14f, 1.06f), (DropLength, 1f)));

    static readonly AnimationClip Tip = Scale("tip", (0, 1f), (0.15f, 1.18f), (0.3f, 1f), (0.45f, 1.18f), (0.6f, 1f));

    public const float IdleLength = 1.2f;

    // Special pieces breathe while they wait: a slow, slight jelly wobble, width and height out of step.
    static readonly AnimationClip Idle = new AnimationClip("idle") { loop = true }
        .SetCurve("", "localScale.x", Curve((0, 1f), (0.3f, 1.05f), (0.6f, 1f), (0.9f, 0.98f), (IdleLength, 1f)))
        .SetCurve("", "localScale.y", Curve((0, 1f), (0.3f, 0.97f), (0.6f, 1f), (0.9f, 1.05f), (IdleLength, 1f)));

    static readonly AnimationClip DisAppear = Scale("disAppear", (0, 1f), (0.35f, 0f))
        .SetCurve("", "color.a", AnimationCurve.Flat((0, 1f), (0.35f, 0f)));

    // Every piece plays from the one set of clips: a new piece builds no tables.
    static readonly AnimatorClipSet Clips = new AnimatorClipSet()
        .AddClip(Appear).AddClip(Destroy).AddClip(Drop).AddClip(Tip).AddClip(DisAppear).AddClip(Idle)
        .AddTriggerTransition("stop", "drop");

    /// <summary>Gives a piece's animator its clips and triggers, and starts the appear clip.</summary>
    public static void Install(Animator anim)
    {
        anim.UseClips(Clips);
        // A new piece pops in from the moment it is made.
        anim.Play("appear");
    }

    static AnimationClip Scale(string name, params (float time, float factor)[] keys)
    {
        var curve = Curve(keys);
        return new AnimationClip(name).SetCurve("", "localScale.x", curve).SetCurve("", "localScale.y", curve);
    }

    static AnimationCurve Curve(params (float time, float factor)[] keys)
    {
        var points = new (float, float)[keys.Length];
        for (int i = 0; i < keys.Length; i++) points[i] = (keys[i].time, keys[i].factor * PieceScale);
        return AnimationCurve.Flat(points);
    }
}
