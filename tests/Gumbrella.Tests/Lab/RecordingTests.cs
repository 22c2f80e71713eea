/*
 * Checks that a level recorded as input events and frame lengths plays back headless to the same
 * end, and that the recording's text form survives a round trip and refuses damage. RecordGame
 * lets a bot play a level while a LevelRecorder writes to a file, then parses that file; the
 * theory compares its header with the bot's result before handing it to LevelReplay. The other
 * test builds its recording by hand, with no game behind it.
 */
using Gumbrella.Engine;
using Gumbrella.Replays;
using Gumbrella.Simulation;

namespace Gumbrella.Tests.Lab;

public class RecordingTests
{
    // Plays a level the way the desktop runs it (loading screen first, uneven frames) with a recorder on.
    static (InputRecording recording, GameResult result) RecordGame(int level, int worldSeed, int recordSeed, string path)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = worldSeed, LogToConsole = false, StrictErrors = true });
        host.FrameTime = 1f / 50f;
        // The handler below raises this before testing it, so calls 1 to 6 set 1/60 s and the 7th
        // sets 1/30 s.
        int frame = 0;
        // A busy desktop gives frames of different lengths; the playback must use each one's own.
        host.World.FrameStarting += _ => host.FrameTime = ++frame % 7 == 0 ? 1f / 30f : 1f / 60f;
        var recorder = new LevelRecorder(host.World, path, recordSeed);
        var session = GameSession.Boot(host, level, new GameBootOptions { StartLevel = level });
        var result = session.PlayOut(Bots.Create("greedy", 5)!);
        host.RunFor(0.5f);
        // Closed by hand because the file is read back before the method returns, sooner than a
        // using declaration would close it.
        recorder.Dispose();
        return (InputRecording.Parse(File.ReadAllText(path)), result);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void A_recorded_level_plays_back_headless_to_the_same_end(int level)
    {
        var path = Path.Combine(Path.GetTempPath(), $"gumbrella-replay-{Guid.NewGuid():N}.txt");
        try
        {
            // The header must name 99, the recorder's seed, not the world's 1234: the playback is
            // given nothing but the recording.
            var (recording, result) = RecordGame(level, worldSeed: 1234, recordSeed: 99, path);
            Assert.Equal(level.ToString(), recording["level"]);
            Assert.Equal("99", recording["seed"]);
            Assert.Equal(result.End == GameEnd.Won ? "Win" : "GameOver", recording["end-state"]);
            Assert.Equal(result.Score.ToString(), recording["end-score"]);
            // The bot's moves have to be in the recording as presses, or there would be nothing to
            // replay.
            Assert.Contains(recording.Frames, f => f.Events.Any(e => e.Kind == InputEventKind.Press));

            var outcome = LevelReplay.Play(recording);
            Assert.True(outcome.SameEnd, $"played back to {outcome.State} {outcome.Score} in {outcome.Moves} moves, recorded {outcome.RecordedState} {outcome.RecordedScore} in {outcome.RecordedMoves}");
            // Reaching the same end early is not enough; the frames recorded after it must be
            // played as well.
            Assert.Equal(recording.Frames.Count, outcome.FramesPlayed);
        }
        finally
        {
            // File.Delete accepts a missing file, so a game that failed before writing one still
            // reports its own error.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_recording_reads_back_as_written_and_a_cut_or_damaged_one_is_refused_with_its_line()
    {
        var r = new InputRecording();
        r["level"] = "3";
        r["seed"] = "-7";
        r["profile"] = """{"Gems":{"i":5}}""";
        var first = new RecordedFrame { Delta = 1f / 60f };
        first.Events.Add(new InputEvent(InputEventKind.Resize, 720, 1280));
        first.Events.Add(new InputEvent(InputEventKind.Press, 360.25f, 0.1f));
        r.Frames.Add(first);
        // An empty frame as long as the one before it; the count of 4 below shows that it is
        // neither dropped nor merged.
        r.Frames.Add(new RecordedFrame { Delta = 1f / 60f });
        var third = new RecordedFrame { Delta = 0.0333333f };
        third.Events.Add(new InputEvent(InputEventKind.Move, 1e-3f, 1280));
        third.Events.Add(new InputEvent(InputEventKind.Release, 1e-3f, 1280));
        third.Events.Add(new InputEvent(InputEventKind.KeyDown, Key: Key.Escape));
        third.Events.Add(new InputEvent(InputEventKind.KeyUp, Key: Key.Escape));
        third.Events.Add(new InputEvent(InputEventKind.Pause));
        third.Events.Add(new InputEvent(InputEventKind.Resume));
        r.Frames.Add(third);
        r.Frames.Add(new RecordedFrame { Delta = 0.0333333f });

        var text = r.ToString();
        var back = InputRecording.Parse(text);
        // Equal texts would not reveal something already lost in writing, so the lines after this
        // compare parsed values with the ones put in.
        Assert.Equal(text, back.ToString());
        Assert.Equal(4, back.Frames.Count);
        Assert.Equal(r.Frames[2].Events, back.Frames[2].Events);
        Assert.Equal(0.0333333f, back.Frames[3].Delta);
        Assert.Equal("""{"Gems":{"i":5}}""", back["profile"]);

        var cut = text[..text.LastIndexOf("frames", StringComparison.Ordinal)];
        Assert.Contains("cut short", Assert.Throws<FormatException>(() => InputRecording.Parse(cut)).Message);
        // If the press were written any other way, Replace would change nothing, Parse would
        // succeed and the Throws would fail.
        var damaged = text.Replace(" P 360.25", " P x");
        Assert.Contains("replay line", Assert.Throws<FormatException>(() => InputRecording.Parse(damaged)).Message);
        Assert.Throws<FormatException>(() => InputRecording.Parse("level 3\nframes 0\n"));
    }
}
