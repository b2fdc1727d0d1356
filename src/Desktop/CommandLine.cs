namespace Wraithwatch.Desktop;

using System.Globalization;

/// <summary>What a run was asked to do, from its command line.</summary>
public sealed class RunOptions
{
    public bool headless;
    public string scene = "StartScreen";
    public int? frames;
    public double? seconds;
    public string? screenshot;
    public int width = 1280;
    public int height = 720;
    public string? dataDir;
    public string? server;
    public int? seed;
    public string? inputFile;
    public string? room;
    public bool trace;
    public string? audioTap;
    public bool help;

    public const string Usage = """
        Usage: Wraithwatch [options]
          --headless          run without a window (fixed 1/60 s step, no audio device)
          --scene NAME        first scene (default StartScreen)
          --frames N          quit after N frames
          --seconds S         quit after S seconds of unscaled time
          --screenshot PATH   save the last frame as a PNG (window runs)
          --size WxH          window size (default 1280x720)
          --data-dir DIR      settings and logs folder (default $XDG_CONFIG_HOME/wraithwatch)
          --server HOST:PORT  room server (default 127.0.0.1:7350; started in-process when local and silent)
          --seed N            seed of the shared random source
          --input FILE        scripted input (timed keys, mouse, clicks, goto, aim, screenshot, quit)
          --room NAME         play offline in a room of that name (it seeds the mission's shared draws)
          --trace             one line per game event: TRACE <seconds> <kind> <detail>
          --audio-tap FILE    record what the engine mixes (as heard through the house) into a WAV file
        """;

    public static RunOptions Parse(string[] args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--scene": o.scene = Next(); break;
                case "--frames":
                    o.frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--seconds":
                    o.seconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
                        ? s : throw new ArgumentException("--seconds needs a positive number");
                    break;
                case "--screenshot": o.screenshot = Next(); break;
                case "--size":
                    var size = Next().Split('x', 'X');
                    if (size.Length != 2 || !int.TryParse(size[0], out o.width) || !int.TryParse(size[1], out o.height) || o.width < 160 || o.height < 120)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, at least 160x120");
                    break;
                case "--data-dir": o.dataDir = Next(); break;
                case "--server":
                    o.server = Next();
                    if (!o.server.Contains(':')) throw new ArgumentException("--server needs HOST:PORT");
                    break;
                case "--seed":
                    o.seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException("--seed needs a whole number");
                    break;
                case "--input": o.inputFile = Next(); break;
                case "--room":
                    o.room = Next();
                    if (o.room.Length is 0 or > 32 || o.room.Any(c => c <= ' ' || c > '~'))
                        throw new ArgumentException("--room needs 1 to 32 printable characters without spaces");
                    break;
                case "--trace": o.trace = true; break;
                case "--audio-tap": o.audioTap = Next(); break;
                case "--help" or "-h": o.help = true; break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        return o;
    }
}
