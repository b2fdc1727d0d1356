namespace Wraithwatch.Location;

using Architect;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Objects;
using Wraithwatch.Services;

/// <summary>
/// A light switch. Players switch the whole location's lights on and off; the ghost only ever switches them off.
/// While the lights are not available the request changes nothing, but the switch still clicks.
/// </summary>
[ParentModule("Interactable Objects")]
public sealed class Lamp : InteractableObject, IAutoInjectObject
{
    [Inject] public LightManager? lightManager = null;
    /// <summary>The switch's look while the lights are off.</summary>
    public GameObject? switcherOn;
    /// <summary>The switch's look while the lights are on.</summary>
    public GameObject? switcherOff;
    public AudioSource? audioSource;

    public override string objectName => "Switch light";

    public void OnInjected() => ShowSwitch();

    public override void Action(bool ghost)
    {
        if (lightManager != null)
        {
            bool on = !ghost && !lightManager.GetCurrentLightStatus();
            lightManager.SetLighting(on);
        }
        ShowSwitch();
        if (audioSource != null) SoundManager.PlayOnSource(Sound.Items_Switch, audioSource);
        else SoundManager.PlayAtPoint(Sound.Items_Switch, transform.position);
    }

    private void ShowSwitch()
    {
        bool lit = lightManager?.GetCurrentLightStatus() ?? false;
        switcherOff?.SetActive(lit);
        switcherOn?.SetActive(!lit);
    }
}
