/*
 * Turns the command line into one object of checked settings, or into null and a reason at the
 * first bad argument. Parse walks the arguments once: a first switch finishes the plain flags and
 * lets the options with a value through, then a second switch checks and stores that value. A rule
 * that spans two options waits until the loop has ended. The setters are private, so callers only
 * read the result, and paths given on the command line are stored in full form.
 */
using System.Globalization;

namespace Gumbrella.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Plain text with no link to the parser: a new option has to be added here and in Parse
    /// separately.
    /// </summary>
    public const string Usage =
        """
        Usage: Gumbrella.Desktop [options]

          --data-dir DIR         folder of the settings store and the log
                                 (default: $XDG_DATA_HOME/Gumbrella or ~/.local/share/Gumbrella)
          --seed N               seed of the game's random source
          --level N              open level N as soon as the game has started
          --screenshot FILE      write a PNG of the window to FILE, then quit
          --after SECONDS        game time at which the screenshot is taken (default 0)
          --gallery FILE         write a PNG of every picture of the game, each
                                 labelled with its name, to FILE, then quit
          --profile FILE         write each frame's update and draw time, bytes allocated
                                 and collections to FILE (CSV), and a summary at exit
          --autoplay             demo mode: the level lab's greedy bot plays level after
                                 level on a copy of the profile; a touch or key stops it
          --record FILE          record the first level played (seed, level, input)
                                 to FILE, for a bug report; the level lab replays it
          --dev                  developer keys: Space rebuilds the board, W wins,
                                 L leaves one move, P writes the board to the log
          --menu NAME            open a popup once the game (or the --level) is on screen,
                                 e.g. LiveShop, Tutorial:3, BoostShop:Stripes (for screenshots)
          --power N              put N into the power bar when play begins (for screenshots)
          --server URL           play online against the Gumbrella server at URL (remembered
                                 for later starts); --server off plays offline again
          -h, --help             show this help

        Keys: mouse = touch, Escape = back, F11 or Alt+Enter = fullscreen.

        """;

    /// <summary>
    /// The default is set before any argument is read, so --data-dir simply replaces it.
    /// </summary>
    public string DataDirectory { get; private set; } = DefaultDataDirectory();
    /// <summary>
    /// Null means the option was not given, which keeps --seed 0 apart from no seed at all.
    /// </summary>
    public int? Seed { get; private set; }
    public int? Level { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? GalleryPath { get; private set; }
    public double ScreenshotAfter { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool DeveloperKeys { get; private set; }
    public string? ProfilePath { get; private set; }
    public bool AutoPlay { get; private set; }
    public string? Menu { get; private set; }
    public int? Power { get; private set; }
    public string? RecordPath { get; private set; }
    /// <summary>The server to remember (an absolute http or https address), "off" to forget it; null leaves the setting alone.</summary>
    public string? Server { get; private set; }

    /// <summary>Reads the arguments; on a bad one returns null and a one-line reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new DesktopOptions();
        // Needed because ScreenshotAfter is 0 both by default and after --after 0, so the value
        // alone cannot tell whether the option was given.
        bool afterGiven = false;
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign and needs a name after the dashes. In --seed=7 the
            // sign is at index 6, giving --seed and 7; in --=7 it is at 2, so the argument stays
            // whole and is refused as unknown. Further equals signs stay in the value.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            // Here continue goes on to the next argument, while break leaves the switch to fetch a
            // value.
            switch (name)
            {
                case "-h" or "--help":
                    o.ShowHelp = true;
                    continue;
                case "--dev":
                    o.DeveloperKeys = true;
                    continue;
                case "--autoplay":
                    o.AutoPlay = true;
                    continue;
                // An option with a value must be listed here and handled in the second switch.
                // Missing here, it is refused as unknown; missing there, its value would be read
                // and silently dropped.
                case "--data-dir" or "--seed" or "--level" or "--screenshot" or "--after" or "--gallery" or "--profile" or "--menu" or "--power" or "--record" or "--server":
                    break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
            string? value = inlineValue;
            if (value is null)
            {
                // An empty inline value, as in --menu=, is not null, so it does not take the next
                // argument and reaches the option's own check. A separate value is taken whatever
                // it starts with, which lets --seed -5 work.
                if (i + 1 >= args.Count) { error = $"{name} needs a value"; return null; }
                value = args[++i];
            }
            switch (name)
            {
                case "--data-dir":
                    if (value.Length == 0) { error = "--data-dir needs a folder"; return null; }
                    o.DataDirectory = Path.GetFullPath(value);
                    break;
                case "--seed":
                    // Accepts -5 and +5, but no spaces or group separators, and fails outside the
                    // range of int.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not '{value}'";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--level":
                    int levels = ShippedLevels.Count;
                    // Digits only, so a sign or a space fails too. The parse comes first because
                    // the range tests need its result.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 || level > levels)
                    {
                        error = $"--level needs a level number from 1 to {levels}, not '{value}'";
                        return null;
                    }
                    o.Level = level;
                    break;
                case "--profile":
                    if (value.Length == 0) { error = "--profile needs a file name"; return null; }
                    o.ProfilePath = Path.GetFullPath(value);
                    break;
                case "--menu":
                    if (value.Length == 0) { error = "--menu needs a popup's name"; return null; }
                    o.Menu = value;
                    break;
                case "--power":
                    // Digits only, so a negative number is refused; 0 is accepted, and the only
                    // upper limit here is that of int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var power))
                    {
                        error = $"--power needs a whole number, not '{value}'";
                        return null;
                    }
                    o.Power = power;
                    break;
                case "--server":
                    // Only the exact lower-case word skips the address check; other spellings are
                    // judged as addresses.
                    if (value is not "off" && !ServerConnection.TryParseAddress(value, out _, out var notAnAddress))
                    {
                        error = "--server needs an http:// or https:// address, or off: " + notAnAddress;
                        return null;
                    }
                    o.Server = value == "off" ? "off" : value.Trim();
                    break;
                case "--record":
                    if (value.Length == 0) { error = "--record needs a file name"; return null; }
                    o.RecordPath = Path.GetFullPath(value);
                    // Tried during parsing, so the reason reaches the caller as an ordinary
                    // argument error. The message shows the path as typed, not the full one.
                    if (!CanWrite(o.RecordPath, out var why)) { error = $"--record cannot write {value}: {why}"; return null; }
                    break;
                case "--screenshot":
                    if (value.Length == 0) { error = "--screenshot needs a file name"; return null; }
                    o.ScreenshotPath = Path.GetFullPath(value);
                    break;
                case "--gallery":
                    if (value.Length == 0) { error = "--gallery needs a file name"; return null; }
                    o.GalleryPath = Path.GetFullPath(value);
                    break;
                case "--after":
                    // Takes 2.5 with a point in every locale, and refuses -1 and 1e3. The finite
                    // test is still needed, since the word Infinity, NaN or an overflowing run of
                    // digits parses successfully.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var after)
                        || !double.IsFinite(after))
                    {
                        error = $"--after needs a number of seconds, not '{value}'";
                        return null;
                    }
                    o.ScreenshotAfter = after;
                    afterGiven = true;
                    break;
            }
        }
        // Checked after the loop so that --after may come before or after --screenshot. A request
        // for help is let through regardless.
        if (afterGiven && o.ScreenshotPath is null && !o.ShowHelp)
        {
            error = "--after only goes with --screenshot";
            return null;
        }
        // A repeated option keeps its last value: --seed 1 --seed 2 gives 2.
        return o;
    }

    /// <summary>
    /// Whether a file can be written at the path, tried the way it will be written (a temporary
    /// file beside it, renamed over it), so that a bad path is said before play and not lost after it.
    /// </summary>
    static bool CanWrite(string path, out string reason)
    {
        reason = "";
        var temp = path + ".tmp";
        try
        {
            // Must come first: a temporary file beside a folder could be created without trouble,
            // and the probe would then pass.
            if (Directory.Exists(path)) { reason = "it is a folder"; return false; }
            // Makes missing parent folders and leaves them in place; does nothing when they exist.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The empty block closes the file at once, so that no open handle stands in the way of
            // the delete.
            using (File.Create(temp)) { }
            File.Delete(temp);
            if (File.Exists(path))
            {
                // Opens without truncating, so an earlier recording keeps its content while a
                // read-only one is still noticed.
                using var existing = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>The user's data folder: XDG_DATA_HOME on Linux, the application-data folder elsewhere.</summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Takes the environment's values as parameters. On Linux, /data gives /data/Gumbrella, while
    /// null or the relative data with home /home/u gives /home/u/.local/share/Gumbrella. Outside
    /// Linux and FreeBSD neither parameter is used.
    /// </summary>
    internal static string DefaultDataDirectory(string? xdgDataHome, string home)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Relative values are invalid by the XDG rules and are ignored.
            if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "Gumbrella");
            return Path.Combine(home, ".local", "share", "Gumbrella");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Gumbrella");
    }
}
