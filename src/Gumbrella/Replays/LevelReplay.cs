using System.Globalization;
using Gumbrella.Engine;

namespace Gumbrella.Replays;

/// <summary>How a played-back recording ended, beside what the recording says it came to.</summary>
public sealed record ReplayOutcome(
    int Level, int Seed, int FramesPlayed, GameState State, int Score, int Moves, int Limit, int Stars,
    string? RecordedState, int? RecordedScore, int? RecordedMoves)
{
    /// <summary>True when the recording names its end and the playback reached the same state, score and moves.</summary>
    public bool SameEnd =>
        RecordedState is not null && RecordedState == State.ToString() && RecordedScore == Score && (RecordedMoves is null || RecordedMoves == Moves);
}

/// <summary>
/// Plays a level recording back headless: the game boots as the desktop's --level boots it, with
/// the recorded profile; when the level is entered the random source is reseeded with the
/// recording's seed, and from the next frame on every recorded frame is run with its delta and
/// the input that came before it.
/// </summary>
public static class LevelReplay
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static ReplayOutcome Play(InputRecording recording, Action<int, LevelManager>? afterFrame = null)
    {
        int level = Int(recording, "level") ?? throw new FormatException("the recording names no level");
        int seed = Int(recording, "seed") ?? throw new FormatException("the recording names no seed");
        var (width, height) = Screen(recording);
        float startDelta = recording["start-dt"] is { } sd ? float.Parse(sd, NumberStyles.Float, Inv) : 1f / 60f;

        using var host = new HeadlessHost(new WorldOptions { Seed = seed, LogToConsole = false, ScreenWidth = width, ScreenHeight = height });
        var world = host.World;
        if (recording["profile"] is { } profile) world.Settings.Restore(profile);
        if (recording["pointer"] is { } pointer)
        {
            var p = pointer.Split(' ');
            world.Input.MovePointer(new System.Numerics.Vector2(float.Parse(p[0], Inv), float.Parse(p[1], Inv)));
        }
        bool entered = false;
        void OnEnter()
        {
            if (entered || World.Current != world) return;
            entered = true;
            world.Random.Reseed(seed);
            if (recording["clock"] is { } clock) world.AlignClock(ClockReading.Parse(clock));
        }
        LevelManager.OnEnterGame += OnEnter;
        try
        {
            GameBoot.Start(world, new GameBootOptions { SkipLoadingScreen = true, StartLevel = level, DeveloperKeys = recording["developer-keys"] == "on" });
            host.FrameTime = startDelta;
            for (int guard = 0; !entered; guard++)
            {
                if (guard > 60 * 60) throw new InvalidOperationException($"level {level} was never entered");
                host.Frame();
            }
            int played = 0;
            foreach (var frame in recording.Frames)
            {
                foreach (var e in frame.Events) e.ApplyTo(world);
                host.FrameTime = frame.Delta;
                host.Frame();
                played++;
                afterFrame?.Invoke(played, LevelManager.THIS);
            }
            var lm = LevelManager.THIS;
            return new ReplayOutcome(level, seed, played, lm.GameStatus, LevelManager.Score, lm.moveID, lm.Limit,
                lm.GameStatus == GameState.Win ? lm.stars : 0,
                recording["end-state"], Int(recording, "end-score"), Int(recording, "end-moves"));
        }
        finally
        {
            LevelManager.OnEnterGame -= OnEnter;
        }
    }

    static int? Int(InputRecording r, string key) =>
        r[key] is { } v && int.TryParse(v, NumberStyles.AllowLeadingSign, Inv, out int n) ? n : null;

    static (int, int) Screen(InputRecording r)
    {
        var s = r["screen"]?.Split(' ');
        if (s is { Length: 2 } && int.TryParse(s[0], Inv, out int w) && int.TryParse(s[1], Inv, out int h) && w > 0 && h > 0) return (w, h);
        return (720, 1280);
    }
}
