namespace Wraithwatch.Services;

using System.Collections.Concurrent;
using WraithEngine.Core;

/// <summary>
/// Work handed over from other threads (a service's completion) runs here, on the main thread, at the start
/// of the next frame (the engine's early step). An engine reset drops what is still waiting.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();

    static MainThread()
    {
        Engine.ResetHooks += OnReset;
        Subscribe();
    }

    /// <summary>Hooks the queue into the frame; safe to call again.</summary>
    public static void Install() => Subscribe();

    /// <summary>Queues the action for the main thread; callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    public static int pending => queue.Count;

    /// <summary>Runs what is queued now (only what was queued before the call: posts made while running wait a frame).</summary>
    public static void Pump()
    {
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Engine.ReportError(e); }
        }
    }

    private static void Subscribe()
    {
        Engine.EarlyUpdate -= Pump;
        Engine.EarlyUpdate += Pump;
    }

    private static void OnReset()
    {
        queue.Clear();
        Subscribe();
    }
}
