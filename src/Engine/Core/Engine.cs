namespace WraithEngine.Core;

using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.Scenes;

/// <summary>Draws a frame; the desktop host puts a window behind it, the headless host nothing.</summary>
public interface IRenderer
{
    /// <summary>Draws the frame: the 3D view of the active cameras, then the interface (<see cref="Engine.DrawUI"/>).</summary>
    void Render();

    /// <summary>Saves the next rendered frame as a PNG at the path (folders created).</summary>
    void Screenshot(string path);
}

public sealed class NullRenderer : IRenderer
{
    public void Render() { }

    public void Screenshot(string path) => Log.Info($"Screenshot skipped (no window): {path}");
}

/// <summary>
/// The one frame entry point. Order: input, early systems (network, scripts), physics, Update, routines,
/// LateUpdate, destruction, pending scene load, render.
/// </summary>
public static class Engine
{
    public static IRenderer renderer = new NullRenderer();

    /// <summary>Runs after input, before physics: network polling, scripted input.</summary>
    public static event Action? EarlyUpdate;
    /// <summary>The physics step, given the scaled frame time.</summary>
    public static Action<float>? physicsStep;
    /// <summary>Runs after LateUpdate, before destruction: audio, cameras following.</summary>
    public static event Action? PostLateUpdate;
    /// <summary>Runs after the pending scene load, just before rendering.</summary>
    public static event Action? PreRender;

    /// <summary>Raised by the renderer after the 3D view, inside the frame's drawing: the interface draws here.</summary>
    public static event Action? DrawUI;

    public static void InvokeDrawUI() => Raise(DrawUI);

    /// <summary>Errors caught in behaviours and routines; a run that saw any exits non-zero.</summary>
    public static int errorCount { get; private set; }
    public static Exception? lastError { get; private set; }

    public static bool quitRequested { get; private set; }
    public static int exitCode { get; private set; }

    /// <summary>Set by the headless host; behaviours that need a window check it.</summary>
    public static bool headless { get; set; } = true;

    public static void Tick(float dt) => Tick(dt, dt);

    /// <summary>One frame of <paramref name="dt"/> game time that took <paramref name="realDelta"/> on the wall clock.</summary>
    public static void Tick(float dt, double realDelta)
    {
        Time.Advance(dt, realDelta);
        Input.BeginFrame();
        Raise(EarlyUpdate);
        try { physicsStep?.Invoke(Time.deltaTime); }
        catch (Exception e) { ReportError(e); }
        World.RunStarts();
        World.RunUpdates();
        World.RunRoutines();
        World.RunStarts();
        World.RunLateUpdates();
        Raise(PostLateUpdate);
        World.ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        World.RunStarts();
        Raise(PreRender);
        try { renderer.Render(); }
        catch (Exception e) { ReportError(e); }
        Input.EndFrame();
    }

    /// <summary>
    /// Calls every listener of an event in turn; one that throws is reported and the rest still hear it.
    /// </summary>
    public static void Raise(Action? listeners) => Guard(listeners, static (d, _) => ((Action)d)(), 0);

    public static void Raise<T>(Action<T>? listeners, T arg) => Guard(listeners, static (d, a) => ((Action<T>)d)(a), arg);

    public static void Raise<T1, T2>(Action<T1, T2>? listeners, T1 arg1, T2 arg2) =>
        Guard(listeners, static (d, a) => ((Action<T1, T2>)d)(a.arg1, a.arg2), (arg1, arg2));

    private static void Guard<TArgs>(Delegate? listeners, Action<Delegate, TArgs> call, TArgs args)
    {
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { call(d, args); }
            catch (Exception e) { ReportError(e); }
        }
    }

    public static void ReportError(Exception e)
    {
        errorCount++;
        lastError = e;
        Log.Error($"Unhandled error: {e}");
    }

    public static void Quit(int code = 0)
    {
        quitRequested = true;
        exitCode = code;
    }

    /// <summary>Clears every object, scene, clock and hook: a fresh world for the next test or run.</summary>
    public static void Reset()
    {
        World.Reset();
        SceneManager.Reset();
        SceneManager.ClearListeners();
        Time.Reset();
        Input.Reset();
        EarlyUpdate = null;
        PostLateUpdate = null;
        PreRender = null;
        DrawUI = null;
        physicsStep = null;
        ApplicationFocusChanged = null;
        hasFocus = true;
        renderer = new NullRenderer();
        errorCount = 0;
        lastError = null;
        quitRequested = false;
        exitCode = 0;
        headless = true;
        ResetHooks?.Invoke();
    }

    /// <summary>Whether the game's window has the focus (a headless run always has it).</summary>
    public static bool hasFocus { get; private set; } = true;

    /// <summary>The window lost (false) or regained (true) the focus, as a phone app pauses and resumes.</summary>
    public static event Action<bool>? ApplicationFocusChanged;

    /// <summary>The host tells the focus each frame; listeners hear only changes.</summary>
    public static void SetApplicationFocus(bool focused)
    {
        if (focused == hasFocus) return;
        hasFocus = focused;
        var handlers = ApplicationFocusChanged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(focused); }
            catch (Exception e) { ReportError(e); }
        }
    }

    /// <summary>Engine modules (physics, audio, assets) clear their own state here on Reset.</summary>
    public static event Action? ResetHooks;

    /// <summary>Steps fixed frames until the condition holds or the budget runs out; true if it held.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(dt);
        }
        return condition();
    }

    public static void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>Steps fixed frames covering the given seconds of unscaled time.</summary>
    public static void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(frames, dt);
    }
}
