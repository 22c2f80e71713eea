using System.CommandLine;

namespace Gumbrella.Lab;

/// <summary>
/// `check FILE...`: reads level files the way the game does and looks for what would spoil a
/// level: a load error, star thresholds out of order, no limit, a goal that cannot be counted.
/// </summary>
static class CheckCommand
{
    public static Command Create()
    {
        var files = new Argument<FileInfo[]>("FILE") { Description = "level files to check", Arity = ArgumentArity.ZeroOrMore };
        var shipped = new Option<bool>("--shipped") { Description = "also check every level shipped inside the game" };
        var command = new Command("check", "Check level files: they must load and make a playable level.") { files, shipped };
        command.SetAction(parse =>
        {
            int failures = 0, checkedCount = 0;
            foreach (var file in parse.GetValue(files) ?? Array.Empty<FileInfo>())
            {
                checkedCount++;
                string text;
                try { text = File.ReadAllText(file.FullName); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.WriteLine($"FAIL {file.Name}: cannot read it: {ex.Message}");
                    failures++;
                    continue;
                }
                failures += Report(file.Name, text) ? 0 : 1;
            }
            if (parse.GetValue(shipped))
            {
                for (int n = 1; ShippedLevels.Text(n) is { } text; n++)
                {
                    checkedCount++;
                    failures += Report("Levels/" + n, text) ? 0 : 1;
                }
            }
            if (checkedCount == 0)
            {
                Console.Error.WriteLine("nothing to check: name level files or pass --shipped");
                return 64;
            }
            Console.WriteLine($"{checkedCount - failures} of {checkedCount} levels passed");
            return failures == 0 ? 0 : 1;
        });
        return command;
    }

    static bool Report(string name, string text)
    {
        var problems = LevelCheck.Problems(text, name);
        if (problems.Count == 0)
        {
            Console.WriteLine($"ok   {name}");
            return true;
        }
        foreach (var p in problems) Console.WriteLine($"FAIL {name}: {p}");
        return false;
    }
}
