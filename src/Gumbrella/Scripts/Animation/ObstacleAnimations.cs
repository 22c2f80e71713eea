namespace Gumbrella;

/// <summary>
/// The clips of obstacle layers: a broken layer tumbles and fades while it flies off the board,
/// and a draining leaf basket spills a splash of water that hides itself when it has played.
/// </summary>
public static class ObstacleAnimations
{
    /// <summary>The broken layer has faded out by the time it is removed.</summary>
    public const float BrickRotateLength = Square.BrokenLayerLifetime;
    public const float SplashLength = 0.6f;

    static readonly AnimationClip BrickRotate = new AnimationClip("BrickRotate")
        .SetCurve("", "localRotation", AnimationCurve.Linear(0, 0f, BrickRotateLength, 540f))
        .SetCurve("", "color.a", AnimationCurve.Flat((0, 1f), (0.6f, 0.9f), (BrickRotateLength, 0f)));

    static readonly AnimationClip Splash = new AnimationClip("splash")
        .SetCurve("", "localScale.x", AnimationCurve.Flat((0, 0.4f), (0.25f, 1.05f), (SplashLength, 1.1f)))
        .SetCurve("", "localScale.y", AnimationCurve.Flat((0, 0.4f), (0.25f, 1.05f), (SplashLength, 1.1f)))
        .SetCurve("", "color.a", AnimationCurve.Flat((0, 0f), (0.1f, 1f), (0.35f, 1f), (SplashLength, 0f)))
        .AddEvent(SplashLength, nameof(WaterSplash.SplashEnded));

    /// <summary>Gives a breakable layer its tumble.</summary>
    public static void InstallLayer(Animator anim) => anim.AddClip(BrickRotate);

    /// <summary>Gives a basket's water its splash.</summary>
    public static void InstallSplash(Animator anim) => anim.AddClip(Splash);
}

/// <summary>The water of a leaf basket: shown when the basket drains, it splashes once and hides.</summary>
public sealed class WaterSplash : Component
{
    protected override void OnEnable() => GetComponent<Animator>()?.Play("splash");

    /// <summary>Called by the end of the splash clip.</summary>
    public void SplashEnded() => gameObject.SetActive(false);
}
