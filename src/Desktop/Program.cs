namespace Wraithwatch.Desktop;

using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Scenes;
using Wraithwatch.Platform;
using Wraithwatch;

public static class Program
{
    public static int Main(string[] args)
    {
        RunOptions options;
        try
        {
            options = RunOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"wraithwatch: {e.Message}");
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(RunOptions.Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    public static int Run(RunOptions options)
    {
        Trace.enabled = options.trace;
        if (options.server != null) Boot.serverAddress = options.server;
        Boot.Prepare(options.dataDir, options.seed, options.headless);
        if (!SceneManager.IsRegistered(options.scene))
            throw new ArgumentException($"no scene named '{options.scene}' (known: {string.Join(", ", SceneManager.registeredNames)})");
        InputScript.handlers["screenshot"] = a => Engine.renderer.Screenshot(string.Join(' ', a));
        InputScript? script = null;
        if (options.inputFile != null)
        {
            script = InputScript.Load(options.inputFile);
            script.Attach();
        }
        IHost host = options.headless ? new HeadlessHost() : new WindowHost(options.width, options.height);
        host.Open();
        Boot.StartLocalServices();
        if (options.room != null) Network.EnterOfflineRoom(options.room);
        if (options.audioTap != null) Audio.OpenTap(options.audioTap);
        try
        {
            Boot.LoadFirstScene(options.scene);
            int frame = 0;
            while (!Engine.quitRequested && !host.closeRequested)
            {
                if (options.frames.HasValue && frame >= options.frames.Value) break;
                if (options.seconds.HasValue && Time.unscaledTimeAsDouble >= options.seconds.Value - 1e-6) break;
                bool last = options.frames.HasValue && frame == options.frames.Value - 1;
                if (last && options.screenshot != null) Engine.renderer.Screenshot(options.screenshot);
                host.Frame(script);
                frame++;
            }
            if (options.screenshot != null && !(options.frames.HasValue && frame >= options.frames.Value))
            {
                // Stopped by time or by a quit: draw one more frame for the picture.
                Engine.renderer.Screenshot(options.screenshot);
                host.Frame(script);
            }
            Log.Info($"Run ended after {frame} frames, {Time.unscaledTime:0.00} s");
        }
        finally
        {
            Audio.CloseTap();
            Boot.StopLocalServices();
            host.Close();
        }
        if (Engine.errorCount > 0)
        {
            Log.Error($"Run ended with {Engine.errorCount} unhandled error(s); last: {Engine.lastError?.Message}");
            return 1;
        }
        return Engine.exitCode;
    }
}
