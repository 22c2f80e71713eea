namespace Gumbrella;

/// <summary>Draws one entry from a list of chances.</summary>
public static class ProbabilityController
{
    const float Tolerance = 1e-5f;

    /// <summary>
    /// Sorts the prizes by chance, highest first (equal chances keep their order), and draws a
    /// position in the sorted array.
    /// </summary>
    public static int ChoiceRandom(BonusItem[] items)
    {
        var sorted = items.OrderByDescending(static i => i.Percent).ToArray();
        Array.Copy(sorted, items, items.Length);
        var probability = new float[items.Length];
        for (int i = 0; i < items.Length; i++) probability[i] = items[i].Percent;
        return GetRandom(probability);
    }

    /// <summary>A position drawn with the given chances; a total under 1 is scaled up to 1.</summary>
    public static int GetRandom(float[] probability)
    {
        float total = 0;
        foreach (var p in probability) total += p;
        // Chances that make exactly 100 % can sum a hair over 1 in single precision; only a real excess is refused.
        if (total > 1 + Tolerance) throw new InvalidOperationException("Overall probability is greater than 1");
        float r = GameRandom.value * total;
        for (int i = 0; i < probability.Length; i++)
        {
            if (r <= probability[i]) return i;
            r -= probability[i];
        }
        return probability.Length - 1;
    }
}
