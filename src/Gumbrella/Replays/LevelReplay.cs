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

    /// <summary>
    /// Plays a recording back. A recording whose header the game cannot start from (no level or
    /// seed, a level that is not shipped, a clock no game shows, a profile that does not read)
    /// throws <see cref="FormatException"/> before anything is played.
    /// </summary>
    public static ReplayOutcome Play(InputRecording recording, Action<int, LevelManager>? afterFrame = null)
    {
        int level = Int(recording, "level") ?? throw new FormatException("the recording names no level");
        int levels = ShippedLevels.Count;
        if (level < 1 || level > levels) throw new FormatException($"the recording's level {level} is not a shipped level (1 to {levels})");
        int seed = Int(recording, "seed") ?? throw new FormatException("the recording names no seed");
        var (width, height) = InputRecording.ScreenOf(recording["screen"]) ?? (720, 1280);
        float startDelta = InputRecording.DeltaOf(recording["start-dt"]) ?? 1f / 60f;
        if (!(startDelta > 0)) throw new FormatException("start-dt must be above 0: the level would never be reached");
        var clock = recording["clock"] is { } clockText ? ClockReading.Parse(clockText) : (ClockReading?)null;
        if (recording["developer-keys"] is { } keys && keys != "on" && keys != "off") throw new FormatException($"developer-keys is on or off, not '{keys}'");
        // Read once into a store of its own, so a profile that does not read fails before a world is made.
        if (recording["profile"] is { } profile) new SettingsStore(null).Restore(profile);
        int? recordedScore = Int(recording, "end-score"), recordedMoves = Int(recording, "end-moves");

        var host = new HeadlessHost(new WorldOptions { Seed = seed, LogToConsole = false, ScreenWidth = width, ScreenHeight = height });
        var world = host.World;
        if (recording["profile"] is { } snapshot) world.Settings.Restore(snapshot);
        if (InputRecording.PointOf(recording["pointer"]) is { } pointer) world.Input.MovePointer(pointer);
        bool entered = false;
        void OnEnter()
        {
            if (entered || World.Current != world) return;
            entered = true;
            world.Random.Reseed(seed);
            if (clock is { } reading) world.AlignClock(reading);
        }
        LevelManager.OnEnterGame += OnEnter;
        try
        {
            GameBoot.Start(world, new GameBootOptions { SkipLoadingScreen = true, StartLevel = level, DeveloperKeys = recording["developer-keys"] == "on" });
            host.FrameTime = startDelta;
            for (int guard = 0; !entered; guard++)
            {
                if (guard > 60 * 60) throw new FormatException($"level {level} was never entered");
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
                recording["end-state"], recordedScore, recordedMoves);
        }
        finally
        {
            LevelManager.OnEnterGame -= OnEnter;
            Simulation.GameSession.Close(host);
        }
    }

    // An absent value is null; a present one that is no whole number makes the recording unreadable.
    static int? Int(InputRecording r, string key)
    {
        if (r[key] is not { } v) return null;
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, Inv, out int n)) throw new FormatException($"{key} is a whole number, not '{(v.Length <= 40 ? v : v[..40] + "…")}'");
        return n;
    }
}
