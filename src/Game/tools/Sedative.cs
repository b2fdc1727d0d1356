namespace Wraithwatch.Tools;

using Architect;
using Injection;
using WraithEngine.Objects;
using Wraithwatch.Ghost;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// A sedative the player drinks to calm the ghost (fear −40 a dose). It may start locked behind a rewarded ad;
/// the lock is per device, and the sedative unlocks even when no ad could be shown.
/// </summary>
[ParentModule("Tools")]
public sealed class Sedative : ToolItem, IAutoInjectObject
{
    public const int FearPerDose = -40;

    [Inject] public Ghost? ghost = null;

    public bool isLocked;
    /// <summary>The lock sign shown on a locked sedative.</summary>
    public GameObject? lockObject;
    /// <summary>Doses left.</summary>
    public int usage = 1;

    public override string objectName => isLocked ? "Sedative AD" : "Sedative";
    public override bool isInteractable => true;

    public void OnInjected()
    {
        if (lockObject != null && lockObject.alive) lockObject.SetActive(isLocked);
        // Nothing else loads a rewarded video before a mission: without one, taking the locked sedative would
        // show no ad at all. The load takes a moment, well before a player reaches the table.
        if (isLocked) ADsManager.instance?.TryLoadRewarded();
    }

    public override void Action(bool isGhost)
    {
        if (isLocked)
        {
            ADsManager.instance?.ShowRewarded();
            isLocked = false;
            if (lockObject != null && lockObject.alive) lockObject.SetActive(false);
            AnalyticsManager.LogActionEvent(AnalyticsManager.ActionEvent.ADS_sedative);
        }
        base.Action(isGhost);
    }

    public override void Use()
    {
        usage -= 1;
        ghost?.ChangeFear(FearPerDose);
        SoundManager.PlayAtCamera(Sound.Tools_Drinking);
        if (usage <= 0) GameObject.Destroy(gameObject);
    }
}
