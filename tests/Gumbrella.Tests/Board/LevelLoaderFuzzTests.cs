using System.Text;

namespace Gumbrella.Tests.Board;

public class LevelLoaderFuzzTests
{
    /// <summary>Mutated files per test run; set GUMBRELLA_FUZZ_FILES for a longer run.</summary>
    static int Files => int.TryParse(Environment.GetEnvironmentVariable("GUMBRELLA_FUZZ_FILES"), out int n) ? n : 3000;

    static readonly string[] Fragments =
    {
        "MODE", "SIZE ", "LIMIT", "COLOR LIMIT ", "STARS", "BOMTIMER ", "COLLECT COUNT ", "COLLECT ITEMS ",
        "/", "//", " ", "\n", "\r\n", "\r", "\t", "-", "+", "0", "9", "13", "114", "2147483647", "2147483648",
        "-2147483648", "99999999999", "\u00A0", "٣", "x", "\0", "\uFFFF", "\uD800",
    };

    [Fact]
    public void Reading_mutated_level_files_never_throws_and_a_failed_read_logs_exactly_one_error_line()
    {
        var random = new Random(20240611);
        var seeds = Enumerable.Range(1, ShippedLevels.Count)
            .Select(n => new StreamReader(typeof(LevelManager).Assembly.GetManifestResourceStream("Levels/" + n)!).ReadToEnd())
            .ToArray();
        using var h = new LevelHost();
        int failed = 0;
        for (int i = 0; i < Files; i++)
        {
            string text = Mutate(seeds[random.Next(seeds.Length)], random);
            h.World.Log.ClearRecent();
            bool ok = h.Level.TryLoadLevelText(text, "fuzz", out var error);
            Assert.Equal(ok ? 0 : 1, h.ErrorLines());
            Assert.Equal(ok, error is null);
            if (!ok) failed++;
            // Whatever was read, the board arrays agree with the size the controller holds.
            if (ok) Assert.Equal(h.Level.maxCols * h.Level.maxRows, h.Level.levelSquaresFile.Length);
        }
        // Both outcomes are exercised.
        Assert.InRange(failed, 1, Files - 1);
    }

    static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = sb.Length == 0 ? 0 : random.Next(sb.Length);
            switch (random.Next(5))
            {
                case 0: if (sb.Length > 0) sb.Remove(at, Math.Min(sb.Length - at, 1 + random.Next(8))); break;
                case 1: sb.Insert(at, Fragments[random.Next(Fragments.Length)]); break;
                case 2: if (sb.Length > 0) sb[at] = (char)random.Next(0, 128); break;
                case 3: sb.Insert(at, (char)random.Next(0, 0x3000)); break;
                default:
                    int from = sb.Length == 0 ? 0 : random.Next(sb.Length);
                    int len = Math.Min(sb.Length - from, random.Next(40));
                    sb.Insert(at, sb.ToString(from, len));
                    break;
            }
        }
        return sb.ToString();
    }
}
