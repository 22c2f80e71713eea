namespace Gumbrella;

/// <summary>
/// The timer bomb: a piece that counts down one at the end of every player move and ends the
/// level when its count runs out during play.
/// </summary>
public partial class Item
{
    // The count last written to the counter, so the text is only rebuilt when it changes.
    int shownBombTimer = int.MinValue;

    /// <summary>Gives a new timer bomb its counter, the level's count, its burning wick and its warning arrows and light.</summary>
    public void SetupBomb() => SetupBomb(Level.bombTimer);

    /// <summary>The same with a count of its own (a bomb laid by a board fixture).</summary>
    public void SetupBomb(int moves)
    {
        anim?.SetBool("package_idle", true);
        var counterTemplate = timerTextPrefab ?? Resources.Load("Prefabs/BombTimerText");
        if (counterTemplate != null)
        {
            var counter = Instantiate(counterTemplate);
            counter.transform.SetParent(transform, false);
            counter.transform.localPosition = new Vector3(0.2f, -0.3f, 0);
            counter.transform.localScale = Vector3.One;
            timerText = counter.transform.childCount > 0 ? counter.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
        }
        bombTimer = moves;
        shownBombTimer = int.MinValue;
        var wickTemplate = wickBurningPrefab ?? Resources.Load("Prefabs/WickBurning");
        if (wickTemplate != null)
        {
            var wick = Instantiate(wickTemplate);
            wick.transform.SetParent(transform, false);
            wick.transform.localPosition = new Vector3(0.45f, 0.5f, 0);
            wick.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
        }
        StripesWrappEffect.Wrap(this);
    }

    void ShowBombCount()
    {
        if (shownBombTimer == bombTimer) return;
        shownBombTimer = bombTimer;
        timerText!.SetNumber(bombTimer);
    }

    /// <summary>Sent to every piece at the end of each player move; a timer bomb counts down and may end the level.</summary>
    public void BombTick()
    {
        if (currentType == ItemsTypes.BombTimer && timerText != null) bombTimer--;
        if (bombTimer > 0 || currentType != ItemsTypes.BombTimer) return;
        var level = Level;
        if (level.gameStatus != GameState.Playing) return;
        level.gameStatus = GameState.PreFailedBomb;
        SetLight();
        if (sprRenderer != null) sprRenderer.sortingOrder = 4;
        if (timerText != null) timerText.gameObject.SetActive(false);
        square = null;
        var helper = AnimatorHelper.Instance;
        if (helper != null) helper.BombFailed(gameObject, transform.position, Vector3.Zero, 20f, BombFailedAnimCallBack);
        else BombFailedAnimCallBack();
        Debug.Log("Game over Bomb Fail");
    }

    /// <summary>The end of the failure flight: the level is lost.</summary>
    public void BombFailedAnimCallBack() => Level.gameStatus = GameState.GameOver;

    /// <summary>Shows the warning light around the piece, creating it on first use.</summary>
    public void SetLight()
    {
        if (light == null)
        {
            var template = Resources.Load("Prefabs/BombSelection");
            if (template == null) return;
            light = Instantiate(template);
            light.name = "BombSelection";
            light.transform.SetParent(transform, false);
            light.transform.localPosition = Vector3.Zero;
            float s = currentType == ItemsTypes.BombTimer ? 1.2f : 1f;
            light.transform.localScale = new Vector3(s, s, s);
        }
        light.SetActive(true);
    }
}
