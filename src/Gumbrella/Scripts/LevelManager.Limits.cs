namespace Gumbrella;

/// <summary>The level's limit: the countdown of timed levels and what a continue adds.</summary>
public partial class LevelManager
{
    /// <summary>Gem price of one continue.</summary>
    public int FailedCost = 12;
    public int ExtraFailedMoves = 5;
    public int ExtraFailedSecs = 30;

    Sequence? countdown;

    /// <summary>On a timed level, replaces any running countdown by a new one, so one clock runs at any time.</summary>
    public void RestartTimer()
    {
        if (limitType != LIMIT.TIME) return;
        StopCoroutine(countdown);
        countdown = StartCoroutine(TimeTick());
    }

    /// <summary>True while a countdown is alive (it keeps running through pauses and the continue offer).</summary>
    public bool IsCountdownRunning => countdown is { IsFinished: false };

    public IEnumerator TimeTick()
    {
        while (true)
        {
            if (GameStatus == GameState.Playing && limitType == LIMIT.TIME)
            {
                Limit--;
                CheckWinLose();
            }
            if (GameStatus is GameState.Map or GameState.GameOver || Limit <= 0) yield break;
            yield return Wait.Seconds(1);
        }
    }
}
