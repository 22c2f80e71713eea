namespace Gumbrella;

/// <summary>
/// The failure animation of a timer bomb that ran out: the bomb flies to the middle of the
/// board growing as it comes, shakes for a second, and its warning light blows up over the
/// screen for another second before the level is lost.
/// </summary>
public sealed class AnimatorHelper : Component
{
    public static AnimatorHelper? Instance
    {
        get => ClassWide.Get<AnimatorHelper>();
        set => ClassWide.Set<AnimatorHelper>(value);
    }

    /// <summary>Units per second of the fly-in, whatever speed the caller asks for.</summary>
    public const float FlySpeed = 10;
    public const float ShakeTime = 1;
    public const float BlowUpTime = 1;

    public Action? callbackFct;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void BombFailed(GameObject obj, Vector3 startPos, Vector3 endPos, float speed, Action myCallback) =>
        StartCoroutine(BombFailedCor(obj, startPos, endPos, myCallback));

    IEnumerator BombFailedCor(GameObject obj, Vector3 startPos, Vector3 endPos, Action myCallback)
    {
        float startTime = Time.time;
        if (LevelManager.THIS is { GameStatus: GameState.PreWinAnimations }) Debug.Log("Pre win");
        var selection = obj.transform.Find("BombSelection")?.gameObject;
        var selectionSprite = selection?.GetComponent<SpriteRenderer>();
        if (selectionSprite is not null) selectionSprite.sortingOrder = 3;
        float distance = Vector3.Distance(startPos, endPos);
        var startScale = obj.transform.localScale;
        var endScale = startScale * 2.5f;

        if (distance > 0.5f)
        {
            float frac = 0;
            while (frac < 1)
            {
                frac = (Time.time - startTime) * FlySpeed / distance;
                float f = Math.Clamp(frac, 0, 1);
                if (obj == null) break;
                var p = startPos + (endPos - startPos) * f;
                obj.transform.position = new Vector3(p.X, p.Y, 0);
                var s = startScale + (endScale - startScale) * f;
                obj.transform.localScale = new Vector3(s.X, s.Y, 0);
                yield return Wait.FixedStep;
            }
        }

        startTime = Time.time;
        var restPosition = obj != null ? obj.transform.position : endPos;
        float restRotation = obj != null ? obj.transform.localRotation : 0;
        float intensity = 0.03f;
        while (Time.time - startTime < ShakeTime)
        {
            if (obj != null)
            {
                // With reduced motion the bomb holds still for the same second; the offsets are
                // still drawn, so the game's random numbers run on exactly as they would.
                float amplitude = Motion.Amplitude;
                obj.transform.position = restPosition + GameRandom.insideUnitSphere * (intensity * amplitude);
                // Only the turn about the view axis shows in 2D.
                obj.transform.localRotation = restRotation + GameRandom.Range(-intensity, intensity) * 0.2f * amplitude;
            }
            // It keeps falling past zero, so the shake dies out and then grows again toward the end.
            intensity -= 0.002f;
            yield return Wait.FixedStep;
        }

        startTime = Time.time;
        var ownSprite = obj != null ? obj.GetComponent<SpriteRenderer>() : null;
        if (ownSprite is not null) ownSprite.enabled = false;
        if (selectionSprite is not null) selectionSprite.sortingOrder = 5;
        while (Time.time - startTime < BlowUpTime)
        {
            if (selection != null)
            {
                float grow = 25 * Time.deltaTime;
                selection.transform.localScale += new Vector3(grow, grow, grow);
                selection.transform.localPosition += new Vector3(0, 0, 150 * Time.deltaTime);
            }
            yield return Wait.FixedStep;
        }

        if (selection != null) selection.SetActive(false);
        callbackFct = myCallback;
        callbackFct();
    }
}
