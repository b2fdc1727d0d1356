namespace Wraithwatch.Frame;

using System.Collections;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;

[ParentModule("Utils")]
public static class Utils
{
    /// <summary>A uniformly drawn element, from the engine's random source. An empty list is an error.</summary>
    public static T Random<T>(IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new ArgumentException("cannot pick from an empty list", nameof(list));
        return list[Rand.Range(0, list.Count)];
    }

    /// <summary>
    /// Calls the action once after the seconds (real time, or scaled game time that stops while paused).
    /// The wait is a routine of the owner: stopping its routines or deactivating it cancels the call.
    /// </summary>
    public static Routine Shedule(Behaviour owner, float time, Action action, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        return owner.StartRoutine(IShedule(time, action, realtime));
    }

    private static IEnumerator IShedule(float time, Action action, bool realtime)
    {
        if (realtime) yield return new WaitRealSeconds(time);
        else yield return new WaitSeconds(time);
        action();
    }
}
