namespace WraithEngine.Routines;

using System.Collections;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>Something a routine can yield to wait on. The routine keeps the waiting state, so one instance may be shared.</summary>
public abstract class Wait
{
}

/// <summary>Waits seconds of scaled game time (stops while timeScale is 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Waits a number of frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames(int frames) : Wait
{
    public readonly int frames = Math.Max(1, frames);
}

/// <summary>
/// Work spread over frames, owned by a behaviour. Yield null for a frame, a <see cref="Wait"/>,
/// another routine, or a nested iterator.
/// </summary>
public sealed class Routine
{
    private enum Waiting { Frame, GameTime, RealTime, Until, While, Other }

    private readonly Stack<IEnumerator> stack = new();
    private Waiting waiting;
    private double until;
    private Func<bool>? condition;
    private Routine? other;
    private int resumeFrame;

    public Behaviour owner { get; }
    public bool finished { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    internal void Finish()
    {
        finished = true;
        stack.Clear();
        condition = null;
        other = null;
    }

    internal bool Ready()
    {
        if (finished) return false;
        if (Time.frameCount < resumeFrame) return false;
        return waiting switch
        {
            Waiting.Frame => true,
            Waiting.GameTime => Time.timeAsDouble >= until,
            Waiting.RealTime => Time.realtimeAsDouble >= until,
            Waiting.Until => condition!(),
            Waiting.While => !condition!(),
            _ => other!.finished,
        };
    }

    /// <summary>Runs the routine until its next yield.</summary>
    internal void Step()
    {
        waiting = Waiting.Frame;
        condition = null;
        other = null;
        while (!finished && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Finish();
                Engine.ReportError(e);
                return;
            }
            if (finished) return; // stopped from inside
            if (!more)
            {
                stack.Pop();
                continue;
            }
            resumeFrame = Time.frameCount + 1;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    waiting = Waiting.GameTime;
                    until = Time.timeAsDouble + w.seconds - 1e-6;
                    return;
                case WaitRealSeconds w:
                    waiting = Waiting.RealTime;
                    until = Time.realtimeAsDouble + w.seconds - 1e-6;
                    return;
                case WaitUntil w:
                    waiting = Waiting.Until;
                    condition = w.condition;
                    return;
                case WaitWhile w:
                    waiting = Waiting.While;
                    condition = w.condition;
                    return;
                case WaitFrames w:
                    resumeFrame = Time.frameCount + w.frames;
                    return;
                case Routine r:
                    waiting = Waiting.Other;
                    other = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        if (stack.Count == 0) finished = true;
    }
}
