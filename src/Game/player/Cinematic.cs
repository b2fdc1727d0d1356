namespace Wraithwatch.Player;

using System.Collections;
using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Physics;

/// <summary>
/// A scripted sequence that takes the player out of the player's hands for a while. It starts when the player
/// walks into its armed trigger zone (the collider on the same object), or at once when forced.
/// </summary>
[ParentModule("Tutorial")]
public class Cinematic : Behaviour, ITriggerListener
{
    public event Action? OnComplete;
    public Collider? trigger;

    /// <summary>Running between the start of the timeline and its end.</summary>
    public bool isRunning { get; private set; }

    protected override void Start()
    {
        trigger = GetComponent<Collider>();
        if (trigger != null) trigger.enabled = false;
    }

    /// <summary>Forced: the timeline starts now with the scene's player. Otherwise the trigger is armed.</summary>
    public virtual void Activate(bool force)
    {
        if (force)
        {
            var controller = PlayerController.local;
            if (controller == null)
            {
                Log.Warning($"Cinematic {name}: no player to play it with");
                return;
            }
            Run(controller);
            return;
        }
        trigger ??= GetComponent<Collider>();
        if (trigger != null) trigger.enabled = true;
    }

    public bool armed => trigger != null && trigger.enabled;

    public void OnTriggerEnter(Collider other)
    {
        if (!armed) return;
        var controller = other.GetComponentInParent<PlayerController>();
        if (controller == null) return;
        trigger!.enabled = false;
        Run(controller);
    }

    public void OnTriggerExit(Collider other) { }

    private void Run(PlayerController controller) => StartRoutine(IRun(controller));

    private IEnumerator IRun(PlayerController controller)
    {
        isRunning = true;
        yield return ITimeLine(controller);
        isRunning = false;
    }

    /// <summary>One frame, then <see cref="OnComplete"/>. Derived timelines end by running this one.</summary>
    public virtual IEnumerator ITimeLine(PlayerController controller)
    {
        yield return null;
        OnComplete?.Invoke();
    }
}
