/*
 * Turns the raw bytes of a posted batch into an EventBatch, or into null with a reason. Parse
 * checks the envelope (the two ids, the dropped count, the event list) and hands each list item to
 * Event, which checks one event and builds its record. Id, IsId and IsName hold the character
 * rules, and Fail sets the reason and the null answer together. One bad event refuses the whole
 * batch, so a caller gets either a complete batch or nothing.
 */
using System.Globalization;
using System.Text.Json;

namespace Gumbrella.Server.Analytics;

/// <summary>One event as the server keeps it: the level is the value the event carries under its own name, when that is a number.</summary>
public sealed record AnalyticsEvent(long Seq, string Name, int? Level, long HappenedAt, string Values);

/// <summary>
/// A batch of events from one installation of the game. The install id is a random id the game
/// made; the events carry only their names, values, times and numbers. The batch id is the
/// game's own, the same every time the same batch is sent again.
/// </summary>
public sealed record EventBatch(string InstallId, string BatchId, int Dropped, IReadOnlyList<AnalyticsEvent> Events)
{
    public const int MaxEvents = 500;
    public const int MaxBodyBytes = 256 * 1024;
    const int MaxValuesBytes = 2048;
    const int MaxValues = 16;

    /// <summary>Reads and checks a batch; on anything it cannot use answers null and the reason.</summary>
    public static EventBatch? Parse(ReadOnlySpan<byte> body, long receivedAt, out string error)
    {
        error = "";
        try
        {
            // A usable batch nests four deep: body, events, event, values. Nesting past 8 throws a
            // JsonException and is answered as invalid JSON. The document is disposed on return,
            // which is fine because GetString and GetRawText hand out strings of their own.
            using var doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail<EventBatch>("the body is not a JSON object", out error);
            if (!Id(root, "installId", out var install, out error) || !Id(root, "batchId", out var batch, out error)) return null;
            int dropped = 0;
            // A missing count stays 0. One that is present must fit an int, so -1, 1.5, 3000000000
            // and "4" are refused.
            if (root.TryGetProperty("dropped", out var d) && (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out dropped) || dropped < 0))
                return Fail<EventBatch>("dropped must be a whole number from 0 up", out error);
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                return Fail<EventBatch>("events must be a list", out error);
            if (list.GetArrayLength() > MaxEvents) return Fail<EventBatch>($"a batch holds at most {MaxEvents} events", out error);
            var events = new List<AnalyticsEvent>();
            var seen = new HashSet<long>();
            foreach (var e in list.EnumerateArray())
            {
                var read = Event(e, receivedAt, out error);
                if (read is null) return null;
                // Numbers must differ within the batch but need no order: 3, 1 passes and keeps
                // that order, while 3, 3 is refused.
                if (!seen.Add(read.Seq)) return Fail<EventBatch>($"event number {read.Seq} is in the batch twice", out error);
                events.Add(read);
            }
            return new EventBatch(install, batch, dropped, events);
        }
        catch (JsonException ex)
        {
            return Fail<EventBatch>("the body is not valid JSON: " + ex.Message, out error);
        }
    }

    /// <summary>
    /// Checks one event in the order seq, name, at, values, and stops at the first failure. Fields
    /// it does not know are ignored.
    /// </summary>
    static AnalyticsEvent? Event(JsonElement e, long receivedAt, out string error)
    {
        error = "";
        if (e.ValueKind != JsonValueKind.Object) return Fail<AnalyticsEvent>("an event is not an object", out error);
        if (!e.TryGetProperty("seq", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long seq) || seq < 1)
            return Fail<AnalyticsEvent>("an event needs its number (seq) from 1 up", out error);
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || !IsName(n.GetString()!))
            return Fail<AnalyticsEvent>("an event needs a name of 1 to 64 letters, digits and _ . -", out error);
        var name = n.GetString()!;
        // Without an "at" field the event takes the time the batch was received. A field that is
        // present but null is refused, not treated as missing.
        long at = receivedAt;
        if (e.TryGetProperty("at", out var a))
        {
            // A time without an offset is read as UTC: 12:00 stays 12:00 UTC, while 12:00+02:00
            // becomes 10:00 UTC.
            if (a.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(a.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                return Fail<AnalyticsEvent>("an event's time (at) must be an ISO 8601 date and time", out error);
            at = when.ToUnixTimeMilliseconds();
        }
        string values = "{}";
        int? level = null;
        if (e.TryGetProperty("values", out var v))
        {
            if (v.ValueKind != JsonValueKind.Object) return Fail<AnalyticsEvent>("an event's values must be an object", out error);
            values = v.GetRawText();
            if (values.Length > MaxValuesBytes) return Fail<AnalyticsEvent>($"an event's values take at most {MaxValuesBytes} bytes", out error);
            int count = 0;
            foreach (var p in v.EnumerateObject())
            {
                if (++count > MaxValues) return Fail<AnalyticsEvent>($"an event has at most {MaxValues} values", out error);
                if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array) return Fail<AnalyticsEvent>("an event's values are numbers, texts or true/false", out error);
            }
            // An event named level_won with values {"level_won": 12} gets level 12. With 0,
            // 100001, 2.5 or "12" the level stays null, but the event is still kept with its
            // values.
            if (v.TryGetProperty(name, out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int number) && number is >= 1 and <= 100_000)
                level = number;
        }
        return new AnalyticsEvent(seq, name, level, at, values);
    }

    /// <summary>
    /// A missing field, a wrong type and a malformed id all give the same reason, and value is then
    /// the empty string.
    /// </summary>
    static bool Id(JsonElement root, string field, out string value, out string error)
    {
        value = "";
        error = "";
        if (root.TryGetProperty(field, out var p) && p.ValueKind == JsonValueKind.String && IsId(p.GetString()!))
        {
            value = p.GetString()!;
            return true;
        }
        error = $"{field} must be 8 to 64 letters, digits, - or _";
        return false;
    }

    static bool IsId(string s) => s.Length is >= 8 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static bool IsName(string s) => s.Length is >= 1 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-');

    /// <summary>
    /// Lets a check set the reason and return null in one statement; T must be a reference type so
    /// that null is a possible answer.
    /// </summary>
    static T? Fail<T>(string reason, out string error) where T : class
    {
        error = reason;
        return null;
    }
}
