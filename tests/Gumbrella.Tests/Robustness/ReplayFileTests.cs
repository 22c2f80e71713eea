/*
 * Checks that reading and replaying a recording either works or ends in a FormatException. One
 * short real game is recorded on first use and shared as text; the tests break it by replacing a
 * header line, adding an event to the first frame or making random edits. Refusal and the fuzz
 * test catch only FormatException, so an exception of another type fails the test that met it. The
 * size limit is tested apart, through InputRecording.Read on a file.
 */
using System.Text;
using System.Text.RegularExpressions;
using Gumbrella.Engine;
using Gumbrella.Replays;
using Gumbrella.Simulation;

namespace Gumbrella.Tests.Robustness;

/// <summary>A recorded game comes with a bug report: the reader takes any file and either plays it or refuses it with one reason.</summary>
public class ReplayFileTests
{
    /// <summary>Mutated recordings read per test run (and a share of them played back); set GUMBRELLA_REPLAY_FUZZ_FILES for a longer run.</summary>
    static int Files => int.TryParse(Environment.GetEnvironmentVariable("GUMBRELLA_REPLAY_FUZZ_FILES"), out int n) ? n : 2000;

    // One real recording, cut to its first few hundred frames so that each playback is quick.
    static readonly Lazy<string> Recorded = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"gumbrella-replay-{Guid.NewGuid():N}.txt");
        try
        {
            using var host = new HeadlessHost(new WorldOptions { Seed = 11, LogToConsole = false });
            var recorder = new LevelRecorder(host.World, path, 77);
            var session = GameSession.Boot(host, 3, new GameBootOptions { StartLevel = 3 });
            for (int i = 0; i < 3 && session.WaitForTurn(); i++) session.Play(session.LegalMoves[0]);
            // The recorder is disposed before its file is read back, so that the recording is
            // finished by then.
            recorder.Dispose();
            var full = InputRecording.Parse(File.ReadAllText(path));
            // RemoveRange throws on a negative count, so the session has to record at least 400
            // frames; of 1000, frames 400 to 999 would go.
            full.Frames.RemoveRange(400, full.Frames.Count - 400);
            return full.ToString();
        }
        finally { File.Delete(path); }
    });

    /// <summary>Reads and plays a recording as the lab's replay does; the reason when it is refused.</summary>
    static string? Refusal(string text)
    {
        try
        {
            var recording = InputRecording.Parse(text);
            LevelReplay.Play(recording);
            return null;
        }
        catch (FormatException ex) { return ex.Message; }
    }

    /// <summary>
    /// Replaces the whole line that starts with the given name and a space. If no line matches, the
    /// recording comes back unchanged and plays, and the caller's check for a refusal then fails.
    /// </summary>
    static string With(string line, string replacement) => Regex.Replace(Recorded.Value, "^" + line + " .*$", replacement, RegexOptions.Multiline);

    /// <summary>
    /// Each row names the header line, its new text and a piece of the expected message. One line
    /// can be refused for different reasons: level 99999 is a number but no shipped level, while
    /// level x is no number at all.
    /// </summary>
    [Theory]
    [InlineData("frames", "frames 2000000000", "frame count")]
    [InlineData("clock", "clock 1e17 1e17 1e17 5 5", "clock time")]
    [InlineData("clock", "clock 5 200 5 5 5", "fixed time")]
    [InlineData("pointer", "pointer 12", "pointer")]
    [InlineData("level", "level 99999", "not a shipped level")]
    [InlineData("level", "level x", "whole number")]
    [InlineData("profile", "profile {\"Gems\":{\"f\":null}}", "snapshot")]
    [InlineData("profile", "profile {\"Gems\":null}", "snapshot")]
    [InlineData("start-dt", "start-dt NaN", "finite")]
    [InlineData("start-dt", "start-dt 0", "above 0")]
    [InlineData("screen", "screen 0 1280", "screen side")]
    [InlineData("developer-keys", "developer-keys maybe", "on or off")]
    public void A_header_value_out_of_its_range_is_refused_with_its_reason(string line, string replacement, string reason)
    {
        var refusal = Refusal(With(line, replacement));
        Assert.NotNull(refusal);
        Assert.Contains(reason, refusal);
    }

    [Theory]
    [InlineData(" K 99999")]
    [InlineData(" K -1")]
    [InlineData(" K")]
    [InlineData(" P 1e39 3")]
    [InlineData(" S 720")]
    [InlineData(" dt -0.5")]
    [InlineData(" dt 3")]
    public void A_frame_event_out_of_its_range_is_refused_with_its_line(string evt)
    {
        var text = Recorded.Value;
        int at = text.IndexOf("\n@", StringComparison.Ordinal);
        // The search starts at at + 1 because at is itself a newline; from there it finds the end
        // of the first frame line, and the event is spliced in just before it.
        int end = text.IndexOf('\n', at + 1);
        var refusal = Refusal(text[..end] + evt + text[end..]);
        Assert.NotNull(refusal);
        Assert.StartsWith("replay line", refusal);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_unread()
    {
        var path = Path.GetTempFileName();
        try
        {
            // SetLength makes the file one byte too long without writing any content, and the
            // using closes it before Read opens the same path.
            using (var f = File.OpenWrite(path)) f.SetLength(InputRecording.MaxFileBytes + 1);
            Assert.Contains("larger than", Assert.Throws<FormatException>(() => InputRecording.Read(path)).Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Pieces of the format's own syntax mixed with numbers at the edge of a type: 2147483648 is
    /// one above int.MaxValue, and 1e39 is beyond the range of float.
    /// </summary>
    static readonly string[] Fragments =
    {
        " ", "\n", "\r\n", "@", "@0", " dt ", " P ", " M ", " R ", " K ", " U ", " S ", " Z", " A", "frames ", "NaN", "Infinity",
        "-1", "0", "1e17", "1e39", "2147483648", "99999", "null", "{", "}", "\"", "\\u0000", "Escape", "level ", "clock ", "seed ",
    };

    [Fact]
    public void Mutated_recordings_either_play_back_or_are_refused_with_one_reason()
    {
        // The fixed seed gives the same mutations on each run, so a failure can be repeated; a
        // larger Files goes through the same first files and then on to new ones.
        var random = new Random(20260317);
        string seed = Recorded.Value;
        int refused = 0, played = 0;
        for (int i = 0; i < Files; i++)
        {
            string text = Mutate(seed, random);
            InputRecording recording;
            try { recording = InputRecording.Parse(text); }
            catch (FormatException ex)
            {
                Assert.DoesNotContain('\n', ex.Message);
                refused++;
                continue;
            }
            // Playing back costs a game each: one in four of those that read is played.
            if (i % 4 != 0 || recording.Frames.Count > 5000) continue;
            // A recording that parsed can still be refused while it plays. It is counted once
            // either way, since a refusal by the parser has already moved on to the next file.
            try
            {
                LevelReplay.Play(recording);
                played++;
            }
            catch (FormatException ex)
            {
                Assert.DoesNotContain('\n', ex.Message);
                refused++;
            }
        }
        Console.WriteLine($"replay fuzz: {Files} files, {refused} refused, {played} played back");
        // At least one file must be refused and at least one must not, which shows that the
        // mutations are neither harmless nor all fatal. The range needs Files to be 2 or more.
        Assert.InRange(refused, 1, Files - 1);
    }

    /// <summary>
    /// Makes one to three edits, each on the result of the one before, so later edits can hit text
    /// that earlier ones put in.
    /// </summary>
    static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits; e++)
        {
            int at = sb.Length == 0 ? 0 : random.Next(sb.Length);
            switch (random.Next(5))
            {
                // The length is cut to what is left after at: with 2 characters left and 8 drawn,
                // 2 are removed.
                case 0: if (sb.Length > 0) sb.Remove(at, Math.Min(sb.Length - at, 1 + random.Next(8))); break;
                case 1: sb.Insert(at, Fragments[random.Next(Fragments.Length)]); break;
                case 2: if (sb.Length > 0) sb[at] = (char)random.Next(0, 128); break;
                // Characters below 0x3000 reach well past ASCII but stay under the surrogates,
                // which start at 0xD800.
                case 3: sb.Insert(at, (char)random.Next(0, 0x3000)); break;
                default:
                    int from = sb.Length == 0 ? 0 : random.Next(sb.Length);
                    // Copies up to 39 characters from one place to another, which can double an
                    // event or part of a line; a length of 0 changes nothing.
                    int len = Math.Min(sb.Length - from, random.Next(40));
                    sb.Insert(at, sb.ToString(from, len));
                    break;
            }
        }
        return sb.ToString();
    }
}
