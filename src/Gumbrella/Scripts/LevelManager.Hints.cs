namespace Gumbrella;

/// <summary>The level controller's side of the hint search: its start, and the new board when no move is left.</summary>
public partial class LevelManager
{
    /// <summary>Starts the search for a possible move and its hint.</summary>
    public void CheckPossibleCombines()
    {
        if (AI.THIS != null) AI.THIS.CheckPossibleCombines();
    }

    // No hint while the board moves.
    void ForbidHints()
    {
        if (AI.THIS != null) AI.THIS.allowShowTip = false;
    }

    /// <summary>The board has no move left: the banner shows and the plain pieces are replaced.</summary>
    public void NoMatches() => StartBoardSequence(NoMatchesCor());

    public IEnumerator NoMatchesCor()
    {
        if (gameStatus != GameState.Playing) yield break;
        SoundBase.Instance?.Play(SoundBase.Instance.noMatch);
        // The banner hides itself when its animation ends.
        SceneObjects.NoMoreMatches.Find()?.SetActive(true);
        gameStatus = GameState.RegenLevel;
        yield return Wait.Seconds(1f);
        ReGenLevel();
    }
}
