/*
 * Starts the game from the command line and turns the outcome into a process exit code. Main
 * parses and checks the arguments and loads the input script before any engine set-up begins, then
 * hands both to Run. Run starts the set-up, opens a windowed or headless host, passes options on
 * through static members, loads the first scene and draws frames until a quit, a close or a limit.
 * Either stage refuses an argument by throwing CommandLineException, which Main turns into exit
 * code 2; any other exception leaving Run is logged and gives 1.
 */
namespace Wraithwatch.Desktop;

using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Scenes;
using Wraithwatch.Multiplayer;
using Wraithwatch.Platform;

public static class Program
{
    public static int Main(string[] args)
    {
        RunOptions options;
        InputScript? script;
        try
        {
            options = RunOptions.Parse(args);
            if (options.help)
            {
                Console.WriteLine(RunOptions.Usage);
                return 0;
            }
            CheckPaths(options);
            script = LoadScript(options.inputFile);
        }
        catch (CommandLineException e)
        {
            return Refuse(e.Message);
        }
        try
        {
            return Run(options, script);
        }
        catch (CommandLineException e)
        {
            return Refuse(e.Message);
        }
        catch (Exception e)
        {
            Log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            // Runs after the catch blocks, so a fatal error is logged before the file closes.
            Log.CloseFile();
        }
    }

    /// <summary>A refused command line: one line on standard error, exit code 2.</summary>
    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"wraithwatch: {message}");
        return 2;
    }

    /// <summary>
    /// Options not given are null and pass. Only the voice file has to exist already; the other
    /// paths are refused just when something of the wrong kind stands there.
    /// </summary>
    private static void CheckPaths(RunOptions options)
    {
        if (options.dataDir != null && File.Exists(options.dataDir))
            throw new CommandLineException($"--data-dir '{options.dataDir}' is a file, not a folder");
        if (options.screenshot != null && Directory.Exists(options.screenshot))
            throw new CommandLineException($"--screenshot '{options.screenshot}' is a folder, not a file");
        if (options.voiceFile != null && !File.Exists(options.voiceFile))
            throw new CommandLineException($"--voice-file '{options.voiceFile}' is not a file");
        if (options.voiceTap != null && Directory.Exists(options.voiceTap))
            throw new CommandLineException($"--voice-tap '{options.voiceTap}' is a folder, not a file");
    }

    private static InputScript? LoadScript(string? path)
    {
        if (path == null) return null;
        try
        {
            return InputScript.Load(path);
        }
        catch (FormatException e)
        {
            // Rethrown as a command line error so that a bad script ends with exit code 2 and one
            // line, not as a fatal error with code 1.
            throw new CommandLineException($"--input '{path}': {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--input '{path}' cannot be read: {e.Message}");
        }
    }

    public static int Run(RunOptions options, InputScript? script = null)
    {
        Trace.enabled = options.trace;
        // An option not given leaves the value already held by the static member.
        if (options.server != null) Boot.serverAddress = options.server;
        if (options.voiceFile != null) VoiceInputs.voiceFile = options.voiceFile;
        // A window run talks through the machine's microphone; a headless one only through a voice file.
        if (!options.headless)
        {
            VoiceInputs.deviceFactory = SdlMicrophone.Open;
            MicrophoneChoice.deviceNames = SdlMicrophone.DeviceNames;
        }
        // The window opens while the content registers: each takes a good part of the start.
        var setUp = Boot.BeginPrepare(options.dataDir, options.seed, options.headless);
        IHost host = options.headless ? new HeadlessHost() : new WindowHost(options.width, options.height);
        try
        {
            host.Open(setUp);
            if (!SceneManager.IsRegistered(options.scene))
                throw new CommandLineException($"no scene named '{options.scene}' (known: {string.Join(", ", SceneManager.registeredNames)})");
        }
        catch
        {
            // The first fault is the one told; the set-up is not left running behind it, nor the window open.
            try { setUp.Wait(); }
            catch (AggregateException) { }
            // The finally that closes the host covers only the frame loop further down, so a
            // failed start has to close it here.
            host.Close();
            throw;
        }
        if (options.sizeGiven) WindowLayer.Request(WindowMode.Windowed, options.width, options.height);
        // The words are joined again with single spaces, so a file name such as "my shot.png"
        // arrives whole.
        InputScript.handlers["screenshot"] = a => Engine.renderer.Screenshot(string.Join(' ', a));
        // Main has already loaded the script; this serves callers that pass options alone.
        if (script == null && options.inputFile != null) script = LoadScript(options.inputFile);
        script?.Attach();
        Boot.StartLocalServices();
        Boot.offlineRoom = options.room;
        if (options.room != null) Network.EnterOfflineRoom(options.room);
        if (options.audioTap != null) Audio.OpenTap(options.audioTap);
        if (options.voiceTap != null) VoiceTap.Open(options.voiceTap);
        Wraithwatch.Ghost.Ghost.huntAfter = options.huntAfter;
        TeamConnecter.firstTeamName = options.team;
        try
        {
            Boot.LoadFirstScene(options.scene);
            int frame = 0;
            while (!Engine.quitRequested && !host.closeRequested)
            {
                // Tested before drawing: with a limit of 3, frames 0, 1 and 2 are drawn and the
                // loop stops at 3.
                if (options.frames.HasValue && frame >= options.frames.Value) break;
                // The small tolerance keeps rounding from costing an extra frame: for a limit of 1
                // second, a clock at 0.9999999 already ends the run.
                if (options.seconds.HasValue && Time.unscaledTimeAsDouble >= options.seconds.Value - 1e-6) break;
                bool last = options.frames.HasValue && frame == options.frames.Value - 1;
                // Requested before host.Frame, so the picture is of the frame about to be drawn.
                if (last && options.screenshot != null) Engine.renderer.Screenshot(options.screenshot);
                host.Frame(script);
                frame++;
            }
            // A run that reached its frame limit asked for its picture in the loop. With a limit
            // of 100 and a quit after 40 frames, 40 >= 100 is false and the extra frame is drawn;
            // it is not counted in the total logged below.
            if (options.screenshot != null && !(options.frames.HasValue && frame >= options.frames.Value))
            {
                // Stopped by time or by a quit: draw one more frame for the picture.
                Engine.renderer.Screenshot(options.screenshot);
                host.Frame(script);
            }
            Log.Info($"Run ended after {frame} frames, {Time.unscaledTime:0.00} s, peak memory {PeakMiB():0} MiB");
            Log.Info($"Voice: {VoiceRecorder.framesSentInRun} frames sent in this run");
        }
        finally
        {
            // This clean-up also runs when loading the scene or drawing a frame throws; the
            // exception then carries on to the caller.
            Boot.FlushSavedData();
            Audio.CloseTap();
            VoiceTap.Close();
            Boot.StopLocalServices();
            host.Close();
        }
        // Counted errors do not end the loop, but they make the run fail: 1 is returned whatever
        // Engine.exitCode holds.
        if (Engine.errorCount > 0)
        {
            Log.Error($"Run ended with {Engine.errorCount} unhandled error(s); last: {Engine.lastError?.Message}");
            return 1;
        }
        return Engine.exitCode;
    }

    /// <summary>The process's peak resident memory, MiB, where the system tells it (0 elsewhere).</summary>
    public static double PeakMiB()
    {
        try
        {
            // A line "VmHWM: 204800 kB" loses its six-character label, then the spaces and unit,
            // leaving 204800, which divided by 1024 gives 200 MiB. A missing file raises an
            // IOException and so ends in the 0 below.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
