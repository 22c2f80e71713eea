namespace Gumbrella;

/// <summary>
/// The power bar's side of the level controller: special pieces destroyed in play send power
/// flyers to the score panel, and a bar found full at the end of a move releases a bonus flyer.
/// </summary>
public partial class LevelManager
{
    /// <summary>The template of the bonus flyer a full bar releases.</summary>
    public const string BonusPowerItemPath = "Particles/BonusPowerItem";

    /// <summary>The bar's value; 0 when a level is prepared and after each release.</summary>
    public int PowerStrength;
    public int MaxPowerStrength = 12;

    /// <summary>Sends a power flyer from a destroyed special piece to the score panel.</summary>
    public void LaunchPowerItem(Vector3 from, int strength)
    {
        var flyer = GetPowerItemFromPool();
        var power = flyer?.GetComponent<PowerItem>();
        if (power is null)
        {
            // Every flyer is in the air: the power is counted at once, so no special piece goes
            // uncounted and the destruction never waits for a flyer.
            AddPower(strength);
            return;
        }
        var sprite = flyer!.GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.sortingLayerName = "UI";
        power.StartFly(from, true, strength);
    }

    /// <summary>Fills the bar by a landed flyer's strength, up to the full bar.</summary>
    public void AddPower(int strength)
    {
        PowerStrength = Math.Min(PowerStrength + strength, MaxPowerStrength);
        PowerProgress.Instance?.UpdateDisplay(MaxPowerStrength > 0 ? (float)PowerStrength / MaxPowerStrength : 1, 0);
    }

    /// <summary>A new bonus flyer from the score panel to a random plain piece.</summary>
    internal void ReleaseBonusPowerItem()
    {
        if (Resources.Load(BonusPowerItemPath) is not { } template) return;
        // Under the field, so a level left while it flies takes the flyer with its board.
        var go = Instantiate(template, transform.position, GameField?.transform);
        go.transform.position = transform.position;
        var fieldScale = GameField?.transform.lossyScale ?? Vector3.One;
        go.transform.localScale = go.transform.localScale / fieldScale;
        foreach (var sprite in go.GetComponentsInChildren<SpriteRenderer>(true)) sprite.sortingLayerName = "UI";
        go.GetComponent<BonusPowerItem>()?.StartFly(Flyers.ScorePanel(), true);
    }

    void ResetPowerBar() => PowerProgress.Instance?.ResetBar();
}
