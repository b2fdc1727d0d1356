/*
 * Turns the argument array into a RunOptions in one pass from left to right, or throws a
 * CommandLineException at the first thing it cannot accept. Parse starts from the field defaults
 * and overwrites only what the arguments name, pulling each option's value through its local
 * function Next, which moves the loop's own index. Ranges are checked where an option is read, and
 * the one rule between two options after the loop. Paths are kept as text: whether a file or
 * folder exists is not looked at here.
 */
namespace Wraithwatch.Desktop;

using System.Globalization;
using Wraithwatch.Platform;

/// <summary>What a run was asked to do, from its command line.</summary>
public sealed class RunOptions
{
    public bool headless;
    public string scene = "StartScreen";
    /// <summary>
    /// The nullable fields stay null when their option is absent, so a reader can tell "not given"
    /// from a given value such as seed 0.
    /// </summary>
    public int? frames;
    public double? seconds;
    public string? screenshot;
    public int width = 1280;
    public int height = 720;
    /// <summary>Whether --size was given: then it holds for the run over the stored window settings.</summary>
    public bool sizeGiven;
    public string? dataDir;
    public string? server;
    public int? seed;
    public string? inputFile;
    public string? room;
    public string? voiceFile;
    public bool trace;
    public string? audioTap;
    public string? voiceTap;
    public double? huntAfter;
    public string? team;
    public bool help;

    /// <summary>
    /// Plain text that nothing ties to the switch in Parse: a new option or a changed default has
    /// to be edited in both places.
    /// </summary>
    public const string Usage = """
        Usage: Wraithwatch [options]
          --headless          run without a window (fixed 1/60 s step, no audio device)
          --scene NAME        first scene (default StartScreen)
          --frames N          quit after N frames
          --seconds S         quit after S seconds of unscaled time
          --screenshot PATH   save the last frame as a PNG (window runs)
          --size WxH          window size for this run (default: the stored one, else 1280x720)
          --data-dir DIR      settings and logs folder (default $XDG_CONFIG_HOME/wraithwatch)
          --server HOST:PORT  room server (default 127.0.0.1:7350; started in-process when local and silent)
          --seed N            seed of the shared random source
          --input FILE        scripted input (timed keys, mouse, clicks, goto, aim, screenshot, quit)
          --room NAME         every offline mission plays in a room of that name (it seeds the shared draws)
          --voice-file FILE   speak a WAV file instead of the microphone (also WRAITHWATCH_VOICE_FILE)
          --trace             one line per game event: TRACE <seconds> <kind> <detail>
          --audio-tap FILE    record what the engine mixes (as heard through the house) into a WAV file
          --voice-tap FILE    record the other players' voices as decoded (before distance) into a WAV file
          --team NAME         the first team this run creates online takes NAME as its code (when free)
          --hunt-after S      for tests and bots: the ghost this game drives hunts S seconds into each mission
        """;

    /// <summary>The largest window the game opens; beyond it the display server refuses or the driver fails.</summary>
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;
    /// <summary>
    /// All four size bounds are inclusive: 160x120 is accepted, 159x120 is refused.
    /// </summary>
    public const int MinWidth = 160;
    public const int MinHeight = 120;
    /// <summary>The longest timed run: a year of seconds, so a typo never means forever.</summary>
    public const double MaxSeconds = 365.0 * 24 * 3600;

    /// <summary>Reads the command line; a refusal is a <see cref="CommandLineException"/> with a one-line reason.</summary>
    public static RunOptions Parse(string[] args)
    {
        var o = new RunOptions();
        // The index is shared with Next. For "--frames 10 --trace", Next moves i from 0 to 1 to
        // take "10", and the loop's own step then lands on "--trace" at 2.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                // The bounds check comes before the index moves, so an option standing last
                // without its value is refused by name instead of running off the array. The value
                // is taken as it stands, even with a leading dash, which lets "--seed -5" through.
                if (i + 1 >= args.Length) throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            // Names match exactly and by case. An option given twice is simply read twice, and the
            // later value stays.
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--scene":
                    o.scene = Next();
                    if (o.scene.Length == 0) throw new CommandLineException("--scene needs a scene name");
                    break;
                case "--frames":
                    // Text that overflows an int, such as 2147483648, fails TryParse and gets the
                    // same refusal as 0 or a word.
                    o.frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new CommandLineException("--frames needs a whole number from 1 to 2147483647");
                    break;
                case "--seconds":
                    // The invariant culture makes the dot the decimal mark on every machine, so
                    // "1.5" reads the same everywhere. Exponents pass too: "1e3" is 1000 seconds.
                    // The upper limit works out to 31536000.
                    o.seconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0 && s <= MaxSeconds
                        ? s : throw new CommandLineException($"--seconds needs a number above 0 and at most {MaxSeconds:0}");
                    break;
                case "--screenshot":
                    o.screenshot = Next();
                    if (o.screenshot.Length == 0) throw new CommandLineException("--screenshot needs a file path");
                    break;
                case "--size":
                    o.sizeGiven = true;
                    var size = Next().Split('x', 'X');
                    // NumberStyles.None allows digits only, so signs and blanks are refused.
                    // "800x600" splits into two parts and passes; "800x600x2" gives three and
                    // fails. TryParse writes straight into the fields, zero on failure, but the
                    // throw then discards the whole object.
                    if (size.Length != 2
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.width)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.height)
                        || o.width is < MinWidth or > MaxWidth || o.height is < MinHeight or > MaxHeight)
                        throw new CommandLineException($"--size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}");
                    break;
                case "--data-dir":
                    o.dataDir = Next();
                    if (o.dataDir.Length == 0) throw new CommandLineException("--data-dir needs a folder");
                    break;
                case "--server":
                    o.server = Next();
                    // The colon is required separately, so a bare host name is refused here. The
                    // parsed host and port are dropped; the options keep the text.
                    if (!o.server.Contains(':') || !Network.TryParseAddress(o.server, out _, out _))
                        throw new CommandLineException("--server needs HOST:PORT with a port from 1 to 65535");
                    break;
                case "--seed":
                    o.seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new CommandLineException("--seed needs a whole number from -2147483648 to 2147483647");
                    break;
                case "--input":
                    o.inputFile = Next();
                    if (o.inputFile.Length == 0) throw new CommandLineException("--input needs a file");
                    break;
                case "--room":
                    o.room = Next();
                    // Accepts the characters from '!' to '~', so blanks, control characters and
                    // accented letters are refused.
                    if (o.room.Length is 0 or > 32 || o.room.Any(c => c <= ' ' || c > '~'))
                        throw new CommandLineException("--room needs 1 to 32 printable characters without spaces");
                    break;
                case "--team":
                    o.team = Next();
                    if (o.team.Length is 0 or > 32 || o.team.Any(c => c <= ' ' || c > '~'))
                        throw new CommandLineException("--team needs 1 to 32 printable characters without spaces");
                    break;
                case "--voice-file":
                    o.voiceFile = Next();
                    if (o.voiceFile.Length == 0) throw new CommandLineException("--voice-file needs a WAV file");
                    break;
                case "--hunt-after":
                    // Zero is allowed here, unlike for --seconds.
                    o.huntAfter = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && double.IsFinite(h) && h >= 0 && h <= MaxSeconds
                        ? h : throw new CommandLineException($"--hunt-after needs a number of seconds from 0 to {MaxSeconds:0}");
                    break;
                case "--trace": o.trace = true; break;
                case "--audio-tap": o.audioTap = Next(); break;
                case "--voice-tap":
                    o.voiceTap = Next();
                    if (o.voiceTap.Length == 0) throw new CommandLineException("--voice-tap needs a file path");
                    break;
                // Only sets a flag; reading goes on, so a bad option after it still throws.
                case "--help" or "-h": o.help = true; break;
                default: throw new CommandLineException($"unknown option '{a}' (see --help)");
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (o.frames.HasValue && o.seconds.HasValue) throw new CommandLineException("--frames and --seconds cannot be used together");
        return o;
    }
}

/// <summary>A command line the game refuses: told in one line, exit code 2.</summary>
public sealed class CommandLineException(string message) : Exception(message);
