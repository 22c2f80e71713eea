using System.CommandLine;
using System.Text.Json;

namespace Gumbrella.Lab;

/// <summary>
/// `check FILE... [--shipped] [--json]`: reads level files the way the game does and looks for
/// what would spoil a level: a load error, star thresholds out of order, no limit, a goal that
/// cannot be counted; then plays a few moves of each and refuses a level whose cascade never settles.
/// </summary>
static class CheckCommand
{
    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("FILE") { Description = "level files to check", Arity = ArgumentArity.ZeroOrMore };
        var shipped = new Option<bool>("--shipped") { Description = "also check every level shipped inside the game" };
        var json = new Option<bool>("--json") { Description = "per level one JSON object on its own line: the fields as read, the loader's error (or null) and the problems found" };
        var command = new Command("check", "Check level files: they must load and make a playable level.") { files, shipped, json };
        command.SetAction(parse =>
        {
            bool asJson = parse.GetValue(json);
            int failures = 0, checkedCount = 0;
            foreach (var file in parse.GetValue(files) ?? Array.Empty<FileInfo>())
            {
                checkedCount++;
                bool read = LevelText.TryReadFile(file.FullName, out var text, out var problem);
                failures += Report(file.Name, read ? text : null, read ? null : problem, asJson) ? 0 : 1;
            }
            if (parse.GetValue(shipped))
            {
                for (int n = 1; ShippedLevels.Text(n) is { } text; n++)
                {
                    checkedCount++;
                    failures += Report("Levels/" + n, text, null, asJson) ? 0 : 1;
                }
            }
            if (checkedCount == 0)
            {
                Console.Error.WriteLine("nothing to check: name level files or pass --shipped");
                return 64;
            }
            if (!asJson) Console.WriteLine($"{checkedCount - failures} of {checkedCount} levels passed");
            return failures == 0 ? 0 : 1;
        });
        return command;
    }

    /// <summary>Checks one level (<paramref name="text"/> null for a file that could not be read, with its reason) and prints the verdict.</summary>
    static bool Report(string name, string? text, string? unreadable, bool asJson)
    {
        var problems = unreadable is not null ? new List<string> { unreadable } : LevelCheck.Problems(text!, name);
        // Playing is worth it only on a level whose file is sound.
        if (problems.Count == 0) problems.AddRange(LevelPlayCheck.Problems(text!, name));
        if (asJson)
        {
            var level = new LevelManager();
            string? error = unreadable is null ? null : $"{name}: {unreadable}";
            if (text is not null && !level.TryLoadLevelText(text, name, out var loadError)) error = loadError;
            Console.WriteLine(Json(name, level, error, problems));
            return problems.Count == 0;
        }
        if (problems.Count == 0)
        {
            Console.WriteLine($"ok   {name}");
            return true;
        }
        foreach (var p in problems) Console.WriteLine($"FAIL {name}: {p}");
        return false;
    }

    /// <summary>The level's fields as the read left them, whether it stopped at an error or not, on one line.</summary>
    internal static string Json(string name, LevelManager level, string? error, IReadOnlyList<string> problems)
    {
        using var buffer = new MemoryStream();
        // Quotes and non-ASCII letters stay as they are in the error line: the output is read by people too.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("file", name);
            w.WriteNumber("target", (int)level.target);
            w.WriteNumber("maxCols", level.maxCols);
            w.WriteNumber("maxRows", level.maxRows);
            w.WriteNumber("limitType", (int)level.limitType);
            w.WriteNumber("Limit", level.Limit);
            w.WriteNumber("colorLimit", level.colorLimit);
            w.WriteNumber("star1", level.star1);
            w.WriteNumber("star2", level.star2);
            w.WriteNumber("star3", level.star3);
            w.WriteNumber("bombsCollect", level.bombsCollect);
            w.WriteNumber("bombTimer", level.bombTimer);
            Numbers(w, "ingrCountTarget", level.ingrCountTarget.Select(v => v));
            Numbers(w, "collectItems", level.collectItems.Select(v => (int)v));
            Numbers(w, "ingrTarget", level.ingrTarget.Select(v => (int)v));
            w.WriteStartArray("grid");
            var cells = level.levelSquaresFile;
            for (int row = 0; row < level.maxRows; row++)
            {
                w.WriteStartArray();
                for (int col = 0; col < level.maxCols; col++)
                {
                    int i = row * level.maxCols + col;
                    // A board never sized by the file has no cell records yet.
                    if (i >= cells.Length || cells[i] is not { } cell) { w.WriteNullValue(); continue; }
                    w.WriteStartArray();
                    w.WriteNumberValue((int)cell.block);
                    w.WriteNumberValue((int)cell.obstacle);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            if (error is null) w.WriteNull("error");
            else w.WriteString("error", error);
            w.WriteStartArray("problems");
            foreach (var p in problems) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Numbers(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
