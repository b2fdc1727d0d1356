using System.Collections;

namespace WraithEngine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class Wait
{
    /// <summary>Called when the routine yields this; returns a waiter checked each frame.</summary>
    internal abstract Func<bool> Begin();
}

/// <summary>Waits seconds of scaled game time (stops while timeScale is 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
    internal override Func<bool> Begin()
    {
        double until = Time.timeAsDouble + seconds - 1e-6;
        return () => Time.timeAsDouble >= until;
    }
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public readonly float seconds = seconds;
    internal override Func<bool> Begin()
    {
        double until = Time.realtimeAsDouble + seconds - 1e-6;
        return () => Time.realtimeAsDouble >= until;
    }
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override Func<bool> Begin() => condition;
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override Func<bool> Begin() => () => !condition();
}

/// <summary>Waits a number of frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames(int frames) : Wait
{
    internal override Func<bool> Begin()
    {
        int until = Time.frameCount + Math.Max(1, frames);
        return () => Time.frameCount >= until;
    }
}

/// <summary>
/// Work spread over frames, owned by a behaviour. Yield null for a frame, a <see cref="Wait"/>,
/// another routine, or a nested iterator.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private Func<bool>? waiter;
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
        waiter = null;
    }

    internal bool Ready()
    {
        if (finished) return false;
        if (Time.frameCount < resumeFrame) return false;
        return waiter == null || waiter();
    }

    /// <summary>Runs the routine until its next yield.</summary>
    internal void Step()
    {
        waiter = null;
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
            switch (top.Current)
            {
                case null:
                    resumeFrame = Time.frameCount + 1;
                    return;
                case Wait wait:
                    waiter = wait.Begin();
                    resumeFrame = Time.frameCount + 1;
                    return;
                case Routine other:
                    waiter = () => other.finished;
                    resumeFrame = Time.frameCount + 1;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
        if (stack.Count == 0) finished = true;
    }
}
