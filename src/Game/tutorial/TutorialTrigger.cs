namespace Wraithwatch.Tutorial;

using Architect;
using WraithEngine.Objects;
using WraithEngine.Physics;
using Wraithwatch.Player;

/// <summary>
/// A zone that tells the tutorial the player got somewhere: the player's entry raises the event, and the zone
/// switches itself off, so it fires once each time the director shows it. Only the player counts: a zone shown
/// around the tools table would otherwise fire at once on the tools lying in it.
/// </summary>
[ParentModule("Tutorial")]
public sealed class TutorialTrigger : Behaviour, ITriggerListener
{
    public event Action? OnEnter;

    public void OnTriggerEnter(Collider other)
    {
        if (!gameObject.activeSelf || other.GetComponentInParent<PlayerController>() == null) return;
        // Off first: a handler that shows the zone again gets a fresh zone, not this entry twice.
        gameObject.SetActive(false);
        OnEnter?.Invoke();
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Forgets every listener (the director rewires a zone when it shows it).</summary>
    public void ClearListeners() => OnEnter = null;
}
