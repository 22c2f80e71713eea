/*
 * Turns the text of a `fields` parameter into a tree of Field records by recursive descent. Parse
 * starts ParseList, which calls ParseField for each entry, and ParseField calls ParseList again
 * for nested fields. The methods share one position, `at`, passed by reference and left just
 * behind what was read. Text that doesn't fit the grammar ends in a GraphError.
 */
namespace Gumbrella.Server.Social;

/// <summary>One entry of a graph <c>fields</c> parameter: <c>picture.width(80).height(80)</c>, <c>friends.fields(first_name,id)</c> or <c>friends{id}</c>.</summary>
public sealed record Field(string Name, IReadOnlyDictionary<string, string> Options, IReadOnlyList<Field>? Fields)
{
    /// <summary>
    /// Null when the option is absent or no integer, so callers can supply a default with ??; a
    /// number outside the range is clamped, not refused.
    /// </summary>
    public int? Number(string option, int min, int max) =>
        Options.TryGetValue(option, out var text) && int.TryParse(text, out var n) ? Math.Clamp(n, min, max) : null;
}

/// <summary>Reads a <c>fields</c> parameter; a malformed one is refused rather than guessed at.</summary>
public static class FieldList
{
    public const int MaxLength = 1000;

    public static List<Field>? Parse(string? text)
    {
        // Null means the parameter was not given, and callers then use their own default fields.
        // An empty text is malformed, since a name is required.
        if (text == null)
            return null;
        if (text.Length > MaxLength)
            throw GraphError.Invalid($"fields is longer than {MaxLength} characters");
        int at = 0;
        var fields = ParseList(text, ref at, depth: 0);
        // ParseList stops at the first character it can't use: `id)` stops at position 2 of 3 and
        // is refused here.
        if (at != text.Length)
            throw GraphError.Invalid("fields is malformed near position " + at);
        return fields;
    }

    static List<Field> ParseList(string text, ref int at, int depth)
    {
        // The outer list has depth 0, so four levels of nesting pass; the bound keeps hostile text
        // from driving the recursion deep.
        if (depth > 4)
            throw GraphError.Invalid("fields nests too deeply");
        var fields = new List<Field>();
        while (true)
        {
            // A comma demands another entry, so a trailing one fails in Name.
            fields.Add(ParseField(text, ref at, depth));
            if (at < text.Length && text[at] == ',')
                at++;
            else
                return fields;
        }
    }

    static Field ParseField(string text, ref int at, int depth)
    {
        var name = Name(text, ref at);
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        List<Field>? nested = null;
        // Suffixes may follow in any order and number; a repeated option or nested list replaces
        // the earlier one. `picture.width(80).height(60)` gives the name picture and the options
        // width=80 and height=60.
        while (at < text.Length && text[at] is '.' or '{')
        {
            if (text[at] == '{')
            {
                at++;
                nested = ParseList(text, ref at, depth + 1);
                Expect(text, ref at, '}');
                continue;
            }
            at++;
            var option = Name(text, ref at);
            Expect(text, ref at, '(');
            if (option == "fields")
                nested = ParseList(text, ref at, depth + 1);
            else
            {
                // The value is raw text up to the next `)`; if none comes, `at` reaches the end
                // and Expect refuses it.
                int start = at;
                while (at < text.Length && text[at] != ')')
                    at++;
                options[option] = text[start..at];
            }
            Expect(text, ref at, ')');
        }
        return new Field(name, options, nested);
    }

    static string Name(string text, ref int at)
    {
        int start = at;
        while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] == '_'))
            at++;
        if (at == start)
            throw GraphError.Invalid("fields is malformed near position " + at);
        return text[start..at];
    }

    static void Expect(string text, ref int at, char c)
    {
        if (at >= text.Length || text[at] != c)
            throw GraphError.Invalid($"fields is malformed: '{c}' expected at position {at}");
        at++;
    }
}
