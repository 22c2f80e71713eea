namespace Gumbrella;

/// <summary>One prize segment of the daily bonus wheel.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "Prizes are sorted by their chance; two prize components stay two objects, so == keeps meaning the same object.")]
public sealed class BonusItem : Component, IComparable<BonusItem>
{
    /// <summary>Chance of this prize in percent.</summary>
    public float ProbabilityPercent;
    /// <summary>The arrow's angle, in degrees about the screen's z axis, that points at this segment.</summary>
    public float Angle;

    public float Percent => ProbabilityPercent / 100f;

    public int CompareTo(BonusItem? other) => other is null ? 1 : Percent.CompareTo(other.Percent);
}
