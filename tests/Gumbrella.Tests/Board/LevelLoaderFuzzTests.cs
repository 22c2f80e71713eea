/*
 * Feeds damaged and oversized level files to the loader and checks that it neither throws nor logs
 * more than one error line per refused text. Two tests mutate shipped levels with fixed random
 * seeds, one as text through Mutate and one as raw bytes that pass through a file on disk. The
 * others check the size limit and the memory used. The log is cleared before each read whose error
 * lines are counted, because one host serves the whole test.
 */
using System.Text;

namespace Gumbrella.Tests.Board;

public class LevelLoaderFuzzTests
{
    /// <summary>Mutated files per test run; set GUMBRELLA_FUZZ_FILES for a longer run.</summary>
    static int Files => int.TryParse(Environment.GetEnvironmentVariable("GUMBRELLA_FUZZ_FILES"), out int n) ? n : 3000;

    /// <summary>
    /// Pieces likely to upset a parser: keywords with and without their trailing space, separators,
    /// line endings, numbers at and just past the int limits, a digit outside ASCII and a lone
    /// surrogate.
    /// </summary>
    static readonly string[] Fragments =
    {
        "MODE", "SIZE ", "LIMIT", "COLOR LIMIT ", "STARS", "BOMTIMER ", "COLLECT COUNT ", "COLLECT ITEMS ",
        "/", "//", " ", "\n", "\r\n", "\r", "\t", "-", "+", "0", "9", "13", "114", "2147483647", "2147483648",
        "-2147483648", "99999999999", "\u00A0", "٣", "x", "\0", "\uFFFF", "\uD800",
    };

    [Fact]
    public void Reading_mutated_level_files_never_throws_and_a_failed_read_logs_exactly_one_error_line()
    {
        // The fixed seed makes each run produce the same mutations, so a failure can be repeated.
        var random = new Random(20240611);
        var seeds = Enumerable.Range(1, ShippedLevels.Count)
            .Select(n => new StreamReader(typeof(LevelManager).Assembly.GetManifestResourceStream("Levels/" + n)!).ReadToEnd())
            .ToArray();
        using var h = new LevelHost();
        // Must end between 1 and Files - 1, so a run needs at least two files.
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

    [Fact]
    public void Mutated_level_file_bytes_read_from_disk_never_throw_and_a_failed_read_logs_one_error_line()
    {
        var random = new Random(20260318);
        var seeds = Enumerable.Range(1, ShippedLevels.Count).Select(n => Encoding.UTF8.GetBytes(Gumbrella.ShippedLevels.Text(n)!)).ToArray();
        using var h = new LevelHost();
        var path = Path.GetTempFileName();
        try
        {
            // Uses a third of the file count, 1000 by default, since each round also writes and
            // reads a file.
            int failed = 0, files = Math.Max(1, Files / 3);
            for (int i = 0; i < files; i++)
            {
                var bytes = new List<byte>(seeds[random.Next(seeds.Length)]);
                for (int e = 1 + random.Next(4); e > 0; e--)
                {
                    // The position may equal the length, which allows inserting at the very end;
                    // removing and overwriting check for that case first.
                    int at = random.Next(bytes.Count + 1);
                    switch (random.Next(4))
                    {
                        case 0: if (at < bytes.Count) bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8))); break;
                        case 1: bytes.Insert(at, (byte)random.Next(256)); break;
                        case 2: if (at < bytes.Count) bytes[at] = (byte)random.Next(256); break;
                        // A byte-order mark, a lone continuation byte, a cut four-byte sequence.
                        default: bytes.InsertRange(at, random.Next(3) switch { 0 => new byte[] { 0xEF, 0xBB, 0xBF }, 1 => new byte[] { 0x80 }, _ => new byte[] { 0xF0, 0x9F } }); break;
                    }
                }
                File.WriteAllBytes(path, bytes.ToArray());
                // Damaged bytes must still come back as text. Only the parsing step that follows
                // may refuse them.
                Assert.True(LevelText.TryReadFile(path, out var text, out _));
                h.World.Log.ClearRecent();
                bool ok = h.Level.TryLoadLevelText(text, "fuzz", out var error);
                Assert.Equal(ok ? 0 : 1, h.ErrorLines());
                if (!ok) failed++;
            }
            Assert.InRange(failed, 1, files - 1);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(20_000)]
    [InlineData(200_000)]
    public void A_large_level_file_is_read_within_its_limit_or_refused_with_one_error_line(int sizeLines)
    {
        // Thousands of SIZE lines, the largest board each: one board is built, not one per line.
        var text = new StringBuilder("MODE 0\nLIMIT 0/20\nCOLOR LIMIT 4\nSTARS 1/2/3\n");
        // Each line is 11 bytes: 20,000 lines make about 220 kB, within the limit, and 200,000
        // make about 2.2 MB, over it.
        for (int i = 0; i < sizeLines; i++) text.Append("SIZE 30/30\n");
        text.Append("SIZE 2/2\n1 1\n1 1\n");
        // The text is plain ASCII, so its length in characters equals its size in bytes.
        bool withinLimit = text.Length <= LevelText.MaxFileBytes;
        using var h = new LevelHost();
        h.World.Log.ClearRecent();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = h.Level.TryLoadLevelText(text.ToString(), "large", out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(withinLimit, ok);
        Assert.Equal(ok ? 0 : 1, h.ErrorLines());
        // The last SIZE line decides, so the accepted file yields a 2 by 2 board of four cells.
        if (ok) Assert.Equal(4, h.Level.levelSquaresFile.Length);
        else Assert.Contains("larger than 1 MB", error);
        // A 30 by 30 board for each of 20,000 lines would mean 18 million cells, far more than
        // fits in 64 MiB, so building boards line by line fails here.
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MiB allocated reading {sizeLines} SIZE lines");
    }

    [Fact]
    public void An_endless_file_is_refused_after_a_megabyte()
    {
        // Without this device, as on Windows, the test ends early and counts as passed.
        if (!File.Exists("/dev/zero")) return;
        // The device never reaches an end, so the reader has to stop by counting what it has read.
        Assert.False(LevelText.TryReadFile("/dev/zero", out _, out var problem));
        Assert.Contains("larger than 1 MB", problem);
    }

    /// <summary>
    /// Applies one to three random edits: cut, insert a fragment, overwrite with an ASCII
    /// character, insert a wider character, or copy a stretch of the text into itself.
    /// </summary>
    static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            // Random.Next(0) returns 0 as well, but the explicit check shows that an empty text is
            // expected: cuts and overwrites then do nothing, while inserts still work at position
            // 0.
            int at = sb.Length == 0 ? 0 : random.Next(sb.Length);
            switch (random.Next(5))
            {
                case 0: if (sb.Length > 0) sb.Remove(at, Math.Min(sb.Length - at, 1 + random.Next(8))); break;
                case 1: sb.Insert(at, Fragments[random.Next(Fragments.Length)]); break;
                case 2: if (sb.Length > 0) sb[at] = (char)random.Next(0, 128); break;
                case 3: sb.Insert(at, (char)random.Next(0, 0x3000)); break;
                default:
                    // Copies up to 39 characters, cut short at the end of the text, which can
                    // duplicate or split whole lines such as SIZE.
                    int from = sb.Length == 0 ? 0 : random.Next(sb.Length);
                    int len = Math.Min(sb.Length - from, random.Next(40));
                    sb.Insert(at, sb.ToString(from, len));
                    break;
            }
        }
        return sb.ToString();
    }
}
