/*
 * Plays a timed list of commands into the input state. Parse checks the text and sorts it by time,
 * Attach hooks Apply into Input.BeforeFrame, and each frame Apply hands the commands now due to
 * Run, which feeds Input or calls a registered handler. A position in the list and the keys
 * waiting for release carry over between frames, so one instance plays its list once. Attach after
 * Input.Reset, because that clears the event.
 */
namespace WraithEngine.Input;

using System.Globalization;
using System.Numerics;
using WraithEngine.Core;

/// <summary>
/// Scripted input for demos and end-to-end runs: one command a line, "seconds command arguments",
/// seconds on the unscaled clock from the start of the run, "#" starting a comment.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The line number counts from 1 in the source text and serves error messages, since sorting
    /// loses the original order.
    /// </summary>
    public readonly record struct Command(double time, string verb, string[] args, int line);

    private readonly List<Command> commands;
    /// <summary>
    /// Index of the first command not yet run; it only moves forward.
    /// </summary>
    private int next;
    private readonly List<Key> releaseNextFrame = new();
    /// <summary>
    /// Kept so that a mouse-move between mouse-down and mouse-up goes on as a drag.
    /// </summary>
    private bool mouseDown;
    private Vector2 mouse;

    /// <summary>Extra commands (click, goto, aim, screenshot) registered by the modules that can do them.</summary>
    public static readonly Dictionary<string, Action<string[]>> handlers = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<Command> all => commands;
    /// <summary>
    /// A tap in the last command still owes its release, so the script is not done until the
    /// following frame.
    /// </summary>
    public bool done => next >= commands.Count && releaseNextFrame.Count == 0;

    private InputScript(List<Command> commands) => this.commands = commands;

    public static InputScript Parse(string text)
    {
        var list = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            // Cuts at the first '#' anywhere in the line, so text for "type" cannot contain one.
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
                throw new FormatException($"input script line {i + 1}: expected '<seconds> <command> [arguments]', got '{lines[i].Trim()}'");
            var verb = parts[1].ToLowerInvariant();
            var args = parts.Skip(2).ToArray();
            Validate(verb, args, i + 1);
            list.Add(new Command(t, verb, args, i + 1));
        }
        // Commands run in time order; lines with the same time keep their order.
        return new InputScript(list.Select((c, idx) => (c, idx)).OrderBy(x => x.c.time).ThenBy(x => x.idx).Select(x => x.c).ToList());
    }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>
    /// Runs while parsing, so a bad line stops the load instead of failing midway through a run. A
    /// verb served by a handler must be listed here too, or Parse rejects it; whether its handler
    /// exists is only checked when it runs.
    /// </summary>
    private static void Validate(string verb, string[] args, int line)
    {
        int need = verb switch
        {
            "key-down" or "key-up" or "tap" => 1,
            "mouse-down" or "mouse-move" or "mouse-up" => 2,
            "click" or "goto" or "aim" or "screenshot" or "type" => 1,
            "quit" => 0,
            _ => -1,
        };
        if (need < 0) throw new FormatException($"input script line {line}: unknown command '{verb}'");
        if (args.Length < need) throw new FormatException($"input script line {line}: '{verb}' needs {need} argument(s)");
        // Called only for the exception it throws on an unknown name.
        if (verb is "key-down" or "key-up" or "tap") Input.ParseKey(args[0]);
        if (verb.StartsWith("mouse-", StringComparison.Ordinal))
        {
            foreach (var a in args.Take(2))
                if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    throw new FormatException($"input script line {line}: '{a}' is not a number");
        }
    }

    /// <summary>Hooks the script into the frame, before input edges are computed.</summary>
    public void Attach() => Input.BeforeFrame += Apply;

    private void Apply()
    {
        // Releases come before new commands: done after the loop, they would lift a key tapped in
        // this same frame, and GetKey would not see it held.
        foreach (var k in releaseNextFrame) Input.SetScriptKey(k, false);
        releaseNextFrame.Clear();
        double now = Time.unscaledTimeAsDouble;
        // The clock is a sum of frame steps and may land just short: at 0.4999995 a command for
        // 0.5 still runs now, not a frame later. Every command already due runs in this one frame.
        while (next < commands.Count && commands[next].time <= now + 1e-6)
        {
            // Moves on before running, so a command that throws is not tried again.
            var c = commands[next++];
            try { Run(c); }
            catch (Exception e) { Engine.ReportError(new InvalidOperationException($"input script line {c.line} ({c.verb}): {e.Message}", e)); }
        }
    }

    private void Run(Command c)
    {
        switch (c.verb)
        {
            case "key-down": Input.SetScriptKey(Input.ParseKey(c.args[0]), true); break;
            case "key-up": Input.SetScriptKey(Input.ParseKey(c.args[0]), false); break;
            case "tap":
                var key = Input.ParseKey(c.args[0]);
                Input.SetScriptKey(key, true);
                releaseNextFrame.Add(key);
                break;
            case "mouse-down": mouse = LayoutToWindow(c.args); mouseDown = true; Input.SetMouse(mouse, true); break;
            case "mouse-move": mouse = LayoutToWindow(c.args); Input.SetMouse(mouse, mouseDown); break;
            case "mouse-up": mouse = LayoutToWindow(c.args); mouseDown = false; Input.SetMouse(mouse, false); break;
            // Parse split the line on white space, so a run of spaces in the text comes out as
            // one.
            case "type": Input.TypeText(string.Join(' ', c.args)); break;
            case "quit": Log.Info("Input script: quit"); Engine.Quit(); break;
            default:
                // Looked up when the command runs, so a module may register its handler after the
                // script is parsed.
                if (!handlers.TryGetValue(c.verb, out var handler))
                    throw new InvalidOperationException($"nothing in this run can '{c.verb}'");
                handler(c.args);
                break;
        }
    }

    /// <summary>Script coordinates are pixels of the 1280x720 layout; the window may be another size.</summary>
    private static Vector2 LayoutToWindow(string[] args)
    {
        // Validate has already parsed both numbers in the same culture.
        float x = float.Parse(args[0], CultureInfo.InvariantCulture);
        float y = float.Parse(args[1], CultureInfo.InvariantCulture);
        return Screen.LayoutToWindow(new Vector2(x, y));
    }
}
