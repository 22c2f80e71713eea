using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gumbrella.Engine;

/// <summary>What a host fed a world between two frames.</summary>
public enum InputEventKind : byte { Press, Move, Release, KeyDown, KeyUp, Resize, Pause, Resume }

/// <summary>One input event: a pointer event at a screen point, a key, a screen size, or the app pausing.</summary>
public readonly record struct InputEvent(InputEventKind Kind, float X = 0, float Y = 0, Key Key = default)
{
    /// <summary>Gives the event to a world the way the host first gave it.</summary>
    public void ApplyTo(World world)
    {
        var p = new Vector2(X, Y);
        switch (Kind)
        {
            case InputEventKind.Press: world.Input.PressPointer(p); break;
            case InputEventKind.Move: world.Input.MovePointer(p); break;
            case InputEventKind.Release: world.Input.ReleasePointer(p); break;
            case InputEventKind.KeyDown: world.Input.PressKey(Key); break;
            case InputEventKind.KeyUp: world.Input.ReleaseKey(Key); break;
            case InputEventKind.Resize: world.Screen.Resize((int)X, (int)Y); break;
            case InputEventKind.Pause: world.NotifyPause(true); break;
            case InputEventKind.Resume: world.NotifyPause(false); break;
        }
    }
}

/// <summary>One recorded frame: its delta and the events fed before it.</summary>
public sealed class RecordedFrame
{
    public float Delta;
    public readonly List<InputEvent> Events = new();
}

/// <summary>
/// A stretch of play as the host fed it to a world: named header values (who, what, which seed)
/// and every frame's delta with the input that came before it. With the same world state at its
/// start and the same seed, playing the frames back gives the same game.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "gumbrella-replay 1";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Header values in the order they were set.</summary>
    public List<KeyValuePair<string, string>> Header { get; } = new();
    public List<RecordedFrame> Frames { get; } = new();

    public string? this[string key]
    {
        get
        {
            foreach (var kv in Header) if (kv.Key == key) return kv.Value;
            return null;
        }
        set
        {
            if (key.Length == 0 || key.Any(char.IsWhiteSpace)) throw new ArgumentException("a header key is one word", nameof(key));
            int i = Header.FindIndex(kv => kv.Key == key);
            if (value is null) { if (i >= 0) Header.RemoveAt(i); return; }
            if (value.Contains('\n')) throw new ArgumentException("a header value is one line", nameof(value));
            if (i >= 0) Header[i] = new(key, value);
            else Header.Add(new(key, value));
        }
    }

    /// <summary>
    /// Writes the text form: the header lines, then one line for each frame that has events or a
    /// new delta ("@index [dt delta] events..."), then "frames count". Numbers round-trip exactly.
    /// </summary>
    public void Write(TextWriter w)
    {
        w.Write(Magic + "\n");
        foreach (var kv in Header) w.Write($"{kv.Key} {kv.Value}\n");
        float delta = float.NaN;
        var line = new StringBuilder();
        for (int i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            bool newDelta = BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(delta);
            if (!newDelta && f.Events.Count == 0) continue;
            line.Clear();
            line.Append('@').Append(i.ToString(Inv));
            if (newDelta) line.Append(" dt ").Append(f.Delta.ToString("R", Inv));
            delta = f.Delta;
            foreach (var e in f.Events) Append(line, e);
            w.Write(line.Append('\n').ToString());
        }
        w.Write($"frames {Frames.Count.ToString(Inv)}\n");
    }

    static void Append(StringBuilder line, InputEvent e)
    {
        string F(float v) => v.ToString("R", Inv);
        switch (e.Kind)
        {
            case InputEventKind.Press: line.Append(" P ").Append(F(e.X)).Append(' ').Append(F(e.Y)); break;
            case InputEventKind.Move: line.Append(" M ").Append(F(e.X)).Append(' ').Append(F(e.Y)); break;
            case InputEventKind.Release: line.Append(" R ").Append(F(e.X)).Append(' ').Append(F(e.Y)); break;
            case InputEventKind.KeyDown: line.Append(" K ").Append(e.Key); break;
            case InputEventKind.KeyUp: line.Append(" U ").Append(e.Key); break;
            case InputEventKind.Resize: line.Append(" S ").Append(F(e.X)).Append(' ').Append(F(e.Y)); break;
            case InputEventKind.Pause: line.Append(" Z"); break;
            case InputEventKind.Resume: line.Append(" A"); break;
        }
    }

    public override string ToString()
    {
        var w = new StringWriter(Inv);
        Write(w);
        return w.ToString();
    }

    /// <summary>A recording file larger than this is refused unread (an hour of play takes about a megabyte).</summary>
    public const int MaxFileBytes = 16 << 20;
    /// <summary>The most frames a recording holds: over four and a half hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;
    /// <summary>The longest frame a host feeds (the desktop's frame loop gives at most half a second).</summary>
    public const float MaxDelta = 1f;
    /// <summary>Screen points lie within this distance of the origin.</summary>
    const float MaxCoordinate = 1e6f;
    /// <summary>The largest screen side.</summary>
    const int MaxScreenSide = 16384;

    /// <summary>Reads a recording file of at most <see cref="MaxFileBytes"/>; throws <see cref="FormatException"/> or <see cref="IOException"/>.</summary>
    public static InputRecording Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[MaxFileBytes + 1];
        int length = 0;
        for (int n; length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0;) length += n;
        if (length > MaxFileBytes) throw new FormatException($"the file is larger than {MaxFileBytes >> 20} MB, more than any recording");
        return Parse(Encoding.UTF8.GetString(bytes, 0, length));
    }

    /// <summary>
    /// Reads the text form; a malformed recording throws <see cref="FormatException"/> naming its
    /// line. Every number has a range: frames and their count up to <see cref="MaxFrames"/>, deltas
    /// from 0 to <see cref="MaxDelta"/>, screen points and sizes that a screen has, keys by name.
    /// </summary>
    public static InputRecording Parse(string text)
    {
        if (text.Length > MaxFileBytes) throw new FormatException($"the recording is larger than {MaxFileBytes >> 20} MB, more than any recording");
        var r = new InputRecording();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Magic) throw new FormatException("not a Gumbrella replay (its first line must be '" + Magic + "')");
        int? count = null;
        float delta = 1f / 60f;
        bool inFrames = false;
        for (int n = 1; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (count is not null) throw new FormatException($"replay line {n + 1}: nothing may follow the frame count");
            var t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                if (t[0] == "frames")
                {
                    if (t.Length != 2) throw new FormatException("the frame count is one number");
                    int total = FrameNumber(t[1], "the frame count");
                    if (total < r.Frames.Count) throw new FormatException("the frame count is below the last frame listed");
                    while (r.Frames.Count < total) r.Frames.Add(new RecordedFrame { Delta = delta });
                    count = total;
                }
                else if (t[0][0] == '@')
                {
                    inFrames = true;
                    int index = FrameNumber(t[0][1..], "a frame's number");
                    if (index < r.Frames.Count) throw new FormatException("frames must come in order");
                    while (r.Frames.Count < index) r.Frames.Add(new RecordedFrame { Delta = delta });
                    var frame = new RecordedFrame();
                    int i = 1;
                    if (i < t.Length && t[i] == "dt")
                    {
                        delta = Delta(Arg(t, i + 1));
                        i += 2;
                    }
                    frame.Delta = delta;
                    while (i < t.Length)
                    {
                        string k = t[i++];
                        switch (k)
                        {
                            case "P": frame.Events.Add(new InputEvent(InputEventKind.Press, Coordinate(Arg(t, i)), Coordinate(Arg(t, i + 1)))); i += 2; break;
                            case "M": frame.Events.Add(new InputEvent(InputEventKind.Move, Coordinate(Arg(t, i)), Coordinate(Arg(t, i + 1)))); i += 2; break;
                            case "R": frame.Events.Add(new InputEvent(InputEventKind.Release, Coordinate(Arg(t, i)), Coordinate(Arg(t, i + 1)))); i += 2; break;
                            case "S": frame.Events.Add(new InputEvent(InputEventKind.Resize, ScreenSide(Arg(t, i)), ScreenSide(Arg(t, i + 1)))); i += 2; break;
                            case "K": frame.Events.Add(new InputEvent(InputEventKind.KeyDown, Key: KeyName(Arg(t, i++)))); break;
                            case "U": frame.Events.Add(new InputEvent(InputEventKind.KeyUp, Key: KeyName(Arg(t, i++)))); break;
                            case "Z": frame.Events.Add(new InputEvent(InputEventKind.Pause)); break;
                            case "A": frame.Events.Add(new InputEvent(InputEventKind.Resume)); break;
                            default: throw new FormatException($"unknown event '{Shown(k)}'");
                        }
                    }
                    if (r.Frames.Count >= MaxFrames) throw new FormatException($"a recording holds at most {MaxFrames} frames");
                    r.Frames.Add(frame);
                }
                else if (!inFrames)
                {
                    var key = t[0];
                    var value = line[key.Length..].Trim();
                    CheckHeader(key, value);
                    r.Header.Add(new(key, value));
                }
                else throw new FormatException($"unexpected '{Shown(t[0])}' among the frames");
            }
            catch (FormatException ex)
            {
                throw new FormatException($"replay line {n + 1}: {ex.Message}", ex);
            }
        }
        if (count is null) throw new FormatException("the replay ends before its frame count: it was cut short");
        return r;
    }

    /// <summary>The header values the recorder writes, each read back as it will be used.</summary>
    static void CheckHeader(string key, string value)
    {
        var f = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (key)
        {
            case "screen":
                if (f.Length != 2) throw new FormatException("the screen is a width and a height");
                ScreenSide(f[0]);
                ScreenSide(f[1]);
                break;
            case "pointer":
                if (f.Length != 2) throw new FormatException("the pointer is two numbers");
                Coordinate(f[0]);
                Coordinate(f[1]);
                break;
            case "start-dt":
                if (f.Length != 1) throw new FormatException("start-dt is one number");
                Delta(f[0]);
                break;
        }
    }

    /// <summary>Reads the screen size of a header value checked by the parser.</summary>
    public static (int Width, int Height)? ScreenOf(string? value)
    {
        if (value is null) return null;
        var f = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return ((int)ScreenSide(f[0]), (int)ScreenSide(f[1]));
    }

    /// <summary>Reads a point of a header value checked by the parser.</summary>
    public static Vector2? PointOf(string? value)
    {
        if (value is null) return null;
        var f = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Vector2(Coordinate(f[0]), Coordinate(f[1]));
    }

    /// <summary>Reads a frame delta of a header value checked by the parser.</summary>
    public static float? DeltaOf(string? value) => value is null ? null : Delta(value.Trim());

    static string Arg(string[] t, int i) => i < t.Length ? t[i] : throw new FormatException("a number is missing at the end of the line");

    static int FrameNumber(string s, string what)
    {
        if (!int.TryParse(s, NumberStyles.None, Inv, out int v) || v > MaxFrames)
            throw new FormatException($"{what} is a whole number from 0 to {MaxFrames}, not '{Shown(s)}'");
        return v;
    }

    static float Delta(string s)
    {
        var v = Number(s);
        if (v < 0 || v > MaxDelta) throw new FormatException($"a frame's delta is 0 to {MaxDelta} s, not '{Shown(s)}'");
        return v;
    }

    static float Coordinate(string s)
    {
        var v = Number(s);
        if (MathF.Abs(v) > MaxCoordinate) throw new FormatException($"'{Shown(s)}' is no point of a screen");
        return v;
    }

    static float ScreenSide(string s)
    {
        if (!int.TryParse(s, NumberStyles.None, Inv, out int v) || v < 1 || v > MaxScreenSide)
            throw new FormatException($"a screen side is a whole number from 1 to {MaxScreenSide}, not '{Shown(s)}'");
        return v;
    }

    static Key KeyName(string s)
    {
        // By name only: a number would parse as a key that does not exist.
        if (s.Length == 0 || !char.IsAsciiLetter(s[0]) || !Enum.TryParse<Key>(s, ignoreCase: false, out var key) || !Enum.IsDefined(key))
            throw new FormatException($"'{Shown(s)}' is not a key ({string.Join(", ", Enum.GetNames<Key>())})");
        return key;
    }

    static float Number(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, Inv, out var v) || !float.IsFinite(v)) throw new FormatException($"'{Shown(s)}' is not a finite number");
        return v;
    }

    // A value as an error line shows it: cut short, so a huge token makes no huge message.
    static string Shown(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>
/// Writes down what a host feeds a world, frame by frame, from <see cref="Begin"/> on: pointer and
/// key events, screen sizes, pauses, and each frame's delta. A pointer move to where the pointer
/// already is carries nothing and is left out.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly World world;
    readonly List<InputEvent> pending = new();
    int width, height;
    Vector2 pointer;

    public InputRecorder(World world)
    {
        this.world = world;
        world.Input.EventFed += OnEvent;
        world.FrameStarting += OnFrame;
        world.PauseNotified += OnPause;
    }

    public InputRecording Recording { get; } = new();
    public bool IsRecording { get; private set; }
    /// <summary>The delta of the frame being run when recording began (the frames before play back with it).</summary>
    public float StartDelta { get; private set; } = 1f / 60f;
    float lastDelta = 1f / 60f;

    /// <summary>Starts recording with the next frame; the world's screen size is noted as it stands.</summary>
    public void Begin()
    {
        if (IsRecording) return;
        IsRecording = true;
        StartDelta = lastDelta;
        pending.Clear();
        width = world.Screen.Width;
        height = world.Screen.Height;
        pointer = world.Input.PointerPosition;
        Recording["screen"] = $"{width.ToString(CultureInfo.InvariantCulture)} {height.ToString(CultureInfo.InvariantCulture)}";
        Recording["start-dt"] = StartDelta.ToString("R", CultureInfo.InvariantCulture);
        Recording["pointer"] = $"{pointer.X.ToString("R", CultureInfo.InvariantCulture)} {pointer.Y.ToString("R", CultureInfo.InvariantCulture)}";
    }

    /// <summary>Stops recording; the frames so far stay in <see cref="Recording"/>.</summary>
    public void End() => IsRecording = false;

    void OnEvent(InputEvent e)
    {
        if (!IsRecording) return;
        if (e.Kind == InputEventKind.Move)
        {
            if (e.X == pointer.X && e.Y == pointer.Y) return;
        }
        if (e.Kind is InputEventKind.Press or InputEventKind.Move or InputEventKind.Release) pointer = new Vector2(e.X, e.Y);
        pending.Add(e);
    }

    void OnPause(bool paused)
    {
        if (IsRecording) pending.Add(new InputEvent(paused ? InputEventKind.Pause : InputEventKind.Resume));
    }

    void OnFrame(float delta)
    {
        lastDelta = delta;
        if (!IsRecording) return;
        // A recording past the size its reader takes would be refused as a whole: it ends there.
        if (Recording.Frames.Count >= InputRecording.MaxFrames)
        {
            IsRecording = false;
            return;
        }
        var frame = new RecordedFrame { Delta = delta };
        // The host sizes the screen before it feeds input, so a new size comes first.
        if (world.Screen.Width != width || world.Screen.Height != height)
        {
            width = world.Screen.Width;
            height = world.Screen.Height;
            frame.Events.Add(new InputEvent(InputEventKind.Resize, width, height));
        }
        frame.Events.AddRange(pending);
        pending.Clear();
        Recording.Frames.Add(frame);
    }

    public void Dispose()
    {
        world.Input.EventFed -= OnEvent;
        world.FrameStarting -= OnFrame;
        world.PauseNotified -= OnPause;
    }
}
