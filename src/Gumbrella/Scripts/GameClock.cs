using System.Globalization;

namespace Gumbrella;

/// <summary>
/// The wall clock of the refills and the text form of the exit stamps. Stamps are written as
/// local time with its UTC offset in the round-trip form, so they read back the same whatever
/// the machine's language or time zone does between two runs; tests replace <see cref="Now"/>.
/// </summary>
public static class GameClock
{
    static readonly Func<DateTime> system = static () => DateTime.Now;

    /// <summary>The current local date and time.</summary>
    public static Func<DateTime> Now { get; set; } = system;

    public static void UseSystemClock() => Now = system;

    /// <summary>The current date and time as stamp text.</summary>
    public static string NowText() => ToText(Now());

    public static string ToText(DateTime when) => when.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>True for no stamp: empty, or the text of a date that was never set.</summary>
    public static bool IsNone(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        return text == ToText(DateTime.MinValue) || text == DateTime.MinValue.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Reads a stamp back. Older stamps in the machine's own general format are still accepted;
    /// anything else does not parse.
    /// </summary>
    public static bool TryParse(string? text, out DateTime when)
    {
        when = default;
        if (string.IsNullOrEmpty(text)) return false;
        return DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out when)
               || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out when);
    }

    /// <summary>Seconds from a moment to now; negative when the clock was moved back past it.</summary>
    public static double SecondsSince(DateTime then) => (Now().ToUniversalTime() - then.ToUniversalTime()).TotalSeconds;
}
