namespace Wraithwatch.Menus;

using System.Collections;
using WraithEngine.Objects;
using WraithEngine.Routines;
using WraithEngine.UI;

/// <summary>Fires its action once, a set delay after it starts (scaled game time unless <see cref="realtime"/>).</summary>
public sealed class TimedEvent : Behaviour
{
    public float delay = 3f;
    public bool realtime;
    public readonly UIEvent action = new();

    public bool fired { get; private set; }

    protected override void Start() => StartRoutine(IFire());

    private IEnumerator IFire()
    {
        if (realtime) yield return new WaitRealSeconds(delay);
        else yield return new WaitSeconds(delay);
        fired = true;
        action.Invoke();
    }
}
