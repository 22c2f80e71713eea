using System.Text;

namespace Gumbrella;

/// <summary>
/// The pieces of the level file format that the level controller and the map's goal icons
/// share: the embedded level texts, lines, keyword values, slash lists and numbers.
/// Every reader reports a problem as text instead of throwing, so a bad file never stops the game.
/// </summary>
public static class LevelText
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The game's files never change while it runs: each is read once per process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> read = new(StringComparer.Ordinal);

    /// <summary>A level file larger than this is refused unread: the largest board fits in a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    public const string TooLarge = "the file is larger than 1 MB, more than any level needs";

    /// <summary>
    /// Reads a level file from disk, at most <see cref="MaxFileBytes"/> of it: a larger or endless
    /// file (a device) is refused with a problem instead of being read until memory runs out.
    /// </summary>
    public static bool TryReadFile(string path, out string text, out string problem)
    {
        text = "";
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[MaxFileBytes + 1];
            int length = 0;
            for (int n; length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0;) length += n;
            if (length > MaxFileBytes)
            {
                problem = TooLarge;
                return false;
            }
            text = Decode(bytes.AsSpan(0, length));
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot read it: " + ex.Message;
            return false;
        }
    }

    /// <summary>The text of a file's bytes as a text editor shows it: UTF-8 (a byte-order mark dropped), bytes that are no UTF-8 shown as U+FFFD.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The text of one of the game's embedded files (a level, the bands), or null when there is none or it does not read.</summary>
    public static string? ReadResource(string name) => read.GetOrAdd(name, Read);

    static string? Read(string name)
    {
        try
        {
            using var stream = typeof(LevelText).Assembly.GetManifestResourceStream(name);
            if (stream is null) return null;
            using var reader = new StreamReader(stream, StrictUtf8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the next non-empty line (split at line feeds only; a carriage return stays in its line).
    /// <paramref name="lineNumber"/> is the line's number in the file, counting empty lines too.
    /// </summary>
    public static bool NextLine(string text, ref int position, ref int lineNumber, out string line)
    {
        while (position <= text.Length)
        {
            int end = text.IndexOf('\n', position);
            if (end < 0) end = text.Length;
            int start = position;
            position = end + 1;
            lineNumber++;
            if (end > start)
            {
                line = text.Substring(start, end - start);
                return true;
            }
        }
        line = "";
        return false;
    }

    /// <summary>The line's value: every occurrence of the keyword removed, white space trimmed at both ends.</summary>
    public static string Value(string line, string keyword) => line.Replace(keyword, "", StringComparison.Ordinal).Trim();

    /// <summary>The value of a keyword line split at "/", empty pieces dropped.</summary>
    public static string[] SlashList(string line, string keyword) =>
        Value(line, keyword).Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Field i of a slash list as a number; a missing field is a problem like a malformed one.</summary>
    public static bool Field(string[] fields, int index, int needed, string keyword, out int value, out string problem)
    {
        if (index >= fields.Length)
        {
            value = 0;
            problem = $"{keyword} needs {needed} numbers separated by '/'";
            return false;
        }
        return Number(fields[index], out value, out problem);
    }

    /// <summary>
    /// A decimal integer: optional white space, an optional sign, digits, optional white space,
    /// and nothing else; it must fit 32 bits.
    /// </summary>
    public static bool Number(string text, out int value, out string problem)
    {
        value = 0;
        int i = 0, end = text.Length;
        while (i < end && IsNumberSpace(text[i])) i++;
        while (end > i && IsNumberSpace(text[end - 1])) end--;
        bool negative = false;
        if (i < end && (text[i] == '+' || text[i] == '-'))
        {
            negative = text[i] == '-';
            i++;
        }
        if (i == end)
        {
            problem = text.Length == 0 ? "a number is missing" : $"{Quote(text)} is not a whole number";
            return false;
        }
        long v = 0;
        for (; i < end; i++)
        {
            char c = text[i];
            if (!char.IsAsciiDigit(c))
            {
                problem = $"{Quote(text)} is not a whole number";
                return false;
            }
            v = v * 10 + (c - '0');
            if (v > 2147483648L)
            {
                problem = $"{Quote(text)} is too large";
                return false;
            }
        }
        if (negative) v = -v;
        if (v > int.MaxValue)
        {
            problem = $"{Quote(text)} is too large";
            return false;
        }
        value = (int)v;
        problem = "";
        return true;
    }

    // The white space a number may carry around it: space, tab, line feed, vertical tab, form feed, carriage return.
    static bool IsNumberSpace(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    /// <summary>A line or value as it appears in an error line: quoted, control characters shown, long text cut.</summary>
    public static string Quote(string text)
    {
        const int MaxShown = 60;
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        sb.Append('"');
        for (int i = 0; i < text.Length && i < MaxShown; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("X4"));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > MaxShown) sb.Append('…');
        sb.Append('"');
        return sb.ToString();
    }
}
