namespace Gumbrella;

// Stand-ins for operations that other parts of the game own: the power bar and its flyers,
// boosters. Each does only what the board's own data allows until its owner replaces this file.
public partial class LevelManager
{
    /// <summary>Passes of the current move that destroyed lines.</summary>
    public int combo;

    // ---- power bar and flyers ----

    public int PowerStrength;
    public int MaxPowerStrength = 12;

    /// <summary>Sends a power flyer from a destroyed special piece to the score panel (with the power bar).</summary>
    public void LaunchPowerItem(Vector3 from, int strength) { }

    /// <summary>Releases the bonus flyer of a full power bar (with the power bar).</summary>
    void ReleaseBonusPowerItem() { }

    void ResetPowerBar() { }

    /// <summary>
    /// The failure flight of a timer bomb: until the flyers exist, the piece flies straight to the
    /// end point and the callback runs when it arrives.
    /// </summary>
    public void BombFailed(GameObject obj, Vector3 startPos, Vector3 endPos, float flightSpeed, Action myCallback) =>
        StartCoroutine(BombFailedFlight(obj, startPos, endPos, flightSpeed, myCallback));

    IEnumerator BombFailedFlight(GameObject obj, Vector3 startPos, Vector3 endPos, float flightSpeed, Action myCallback)
    {
        float start = Time.time;
        float distance = Math.Max(Vector3.Distance(startPos, endPos), 1e-3f);
        float f = 0;
        while (f < 1)
        {
            yield return Wait.FixedStep;
            f = Math.Clamp((Time.time - start) * flightSpeed / distance, 0, 1);
            if (obj != null) obj.transform.position = Vector3.Lerp(startPos, endPos, f);
        }
        myCallback();
    }

    // ---- boosters ----

    /// <summary>The kind of the armed booster, <see cref="BoostType.None"/> when none is armed.</summary>
    public BoostType ActivatedBoostType { get; set; } = BoostType.None;

    /// <summary>Disarms the booster, which uses it up (with the booster icons).</summary>
    public void DisarmBoost() => ActivatedBoostType = BoostType.None;

    /// <summary>Applies an armed bomb or colour booster to a touched piece (with the boosters).</summary>
    void ApplyBoostToItem(Item piece) { }

}
