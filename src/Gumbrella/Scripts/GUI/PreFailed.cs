/*
 * Each time the panel is enabled, it copies the price, limit kind and extras from the level
 * manager into children found by path, so later changes show only at the next enabling.
 */
using System.Globalization;

namespace Gumbrella;

/// <summary>The continue offer's panel: its price, and the moves or seconds it offers.</summary>
public sealed class PreFailed : Component
{
    public int FailedCost;

    protected override void OnEnable()
    {
        var lm = LevelManager.THIS;
        // With no level manager, the labels and the cost keep their previous values.
        if (lm is null) return;
        FailedCost = lm.FailedCost;
        var price = transform.Find("Banner/Buy/Price")?.gameObject.GetComponent<Text>();
        if (price is not null) price.text = FailedCost.ToString(CultureInfo.InvariantCulture);
        // Any limit other than MOVES shows the seconds pair.
        bool moves = lm.limitType == LIMIT.MOVES;
        SceneObjects.ShowChild(gameObject, "Banner/Targets/BuyMoves", moves);
        SceneObjects.ShowChild(gameObject, "Banner/Targets/TargetDescription1", moves);
        SceneObjects.ShowChild(gameObject, "Banner/Targets/BuyTimes", !moves);
        SceneObjects.ShowChild(gameObject, "Banner/Targets/TargetDescription2", !moves);
        SetText("Banner/Targets/BuyMoves", "+" + lm.ExtraFailedMoves.ToString(CultureInfo.InvariantCulture));
        SetText("Banner/Targets/BuyTimes", "+" + lm.ExtraFailedSecs.ToString(CultureInfo.InvariantCulture));
    }

    void SetText(string path, string value)
    {
        // A path that finds no Text is skipped silently, so renaming a child leaves its old text
        // showing.
        var text = transform.Find(path)?.gameObject.GetComponent<Text>();
        if (text is not null) text.text = value;
    }
}
