using System.Globalization;
using Gumbrella.Engine;

namespace Gumbrella.Replays;

/// <summary>
/// Records the first level played in a world, so a player can send it with a bug report: when the
/// level is entered the game's random source is reseeded with the recording's seed and the
/// profile is noted, then every frame's input is written down until the level is won or lost (or
/// the game quits). The file is written when the level ends and again when the game quits.
/// </summary>
public sealed class LevelRecorder : IDisposable
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    readonly World world;
    readonly string path;
    readonly int seed;
    readonly InputRecorder recorder;
    bool begun, finished, saved;

    public LevelRecorder(World world, string path, int seed)
    {
        this.world = world;
        this.path = path;
        this.seed = seed;
        // Heard before the input recorder's own frame start, so the frame after the end is left out.
        world.FrameStarting += OnFrame;
        recorder = new InputRecorder(world);
        LevelManager.OnEnterGame += OnEnterGame;
    }

    public InputRecording Recording => recorder.Recording;
    public bool Finished => finished;
    /// <summary>True when the last write of the recording was refused by the disk.</summary>
    public bool SaveFailed { get; private set; }

    void OnEnterGame()
    {
        if (begun || World.Current != world) return;
        begun = true;
        var level = LevelManager.THIS;
        // From here on the level plays out from this seed and the input alone.
        world.Random.Reseed(seed);
        var r = recorder.Recording;
        r["level"] = level.currentLevel.ToString(Inv);
        r["seed"] = seed.ToString(Inv);
        r["recorded"] = GameClock.NowText();
        // Waits and fixed steps fall on the same frames only when the replay's clock reads the same.
        r["clock"] = world.Clock.Read().ToString();
        r["profile"] = world.Settings.Snapshot();
        // Developer keys change play (W wins, L leaves one move), so the replay must hear them too.
        r["developer-keys"] = GameBoot.Options.DeveloperKeys ? "on" : "off";
        recorder.Begin();
        world.Log.Info($"recording level {level.currentLevel} with seed {seed} to {path}");
    }

    void OnFrame(float delta)
    {
        if (!begun || finished) return;
        var level = LevelManager.THIS;
        if (level == null || level.World != world) return;
        if (level.GameStatus is GameState.Win or GameState.GameOver)
        {
            finished = true;
            recorder.End();
            NoteEnd(level);
            Save();
        }
    }

    void NoteEnd(LevelManager level)
    {
        var r = recorder.Recording;
        r["end-state"] = level.GameStatus.ToString();
        r["end-score"] = LevelManager.Score.ToString(Inv);
        r["end-moves"] = level.moveID.ToString(Inv);
        r["end-limit"] = level.Limit.ToString(Inv);
        r["end-stars"] = (level.GameStatus == GameState.Win ? level.stars : 0).ToString(Inv);
    }

    /// <summary>Writes the recording (atomically: a temporary file renamed over the target); false when the disk refused.</summary>
    public bool Save()
    {
        if (!begun) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            using (var w = new StreamWriter(temp, false, new System.Text.UTF8Encoding(false)))
                recorder.Recording.Write(w);
            File.Move(temp, full, overwrite: true);
            saved = true;
            SaveFailed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot write the recording {path}: {ex.Message}");
            SaveFailed = true;
            return false;
        }
    }

    /// <summary>Ends the recording as the game quits: an unfinished level is written with the state it was in.</summary>
    public void Dispose()
    {
        LevelManager.OnEnterGame -= OnEnterGame;
        world.FrameStarting -= OnFrame;
        if (begun && !finished)
        {
            finished = true;
            recorder.End();
            var level = LevelManager.THIS;
            if (level != null && level.World == world) NoteEnd(level);
            Save();
        }
        else if (begun && !saved) Save();
        recorder.Dispose();
    }
}
