namespace Wraithwatch.Menus;

using Architect;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.UI;

/// <summary>
/// A two-state switch made of two buttons: <see cref="buttonOn"/> shows while it is on, <see cref="buttonOff"/>
/// while it is off. A click on the visible one swaps them, then raises <see cref="OnTogled"/>, so a listener
/// reads the new state.
/// </summary>
[ParentModule("WindowsManagement")]
public sealed class SpriteTogle : Behaviour
{
    public event Action? OnTogled;

    public UIButton? buttonOn;
    public UIButton? buttonOff;

    private bool wired;

    /// <summary>Whether <see cref="buttonOn"/> is shown. Writing shows the matching button and raises <see cref="OnTogled"/>.</summary>
    public bool isTogled
    {
        get => buttonOn != null && buttonOn.gameObject.activeSelf;
        set
        {
            buttonOn?.gameObject.SetActive(value);
            buttonOff?.gameObject.SetActive(!value);
            OnTogled?.Invoke();
        }
    }

    protected override void Awake() => Wire();

    /// <summary>Binds the two buttons (once; waking does it).</summary>
    public void Wire()
    {
        if (wired) return;
        wired = true;
        buttonOn?.onClick.AddListener(Flip);
        buttonOff?.onClick.AddListener(Flip);
    }

    private void Flip() => isTogled = !isTogled;

    /// <summary>
    /// A switch at the parent: two buttons on the same spot, "<paramref name="name"/>On" and
    /// "<paramref name="name"/>Off", the on one lit in the style's accent.
    /// </summary>
    public static SpriteTogle Create(Transform parent, string name, string onLabel = "ON", string offLabel = "OFF")
    {
        var node = UIFactory.Node(name, parent);
        var on = UIFactory.Button(name + "On", node.transform, onLabel);
        on.Fill();
        var onImage = on.GetComponent<UIImage>()!;
        onImage.color = new Color(0.42f, 0.16f, 0.12f, 0.98f);
        onImage.borderColor = new Color(0.92f, 0.72f, 0.42f, 0.95f);
        var off = UIFactory.Button(name + "Off", node.transform, offLabel);
        off.Fill();
        var offLabelText = off.GetComponentInChildren<UIText>();
        if (offLabelText != null) offLabelText.color = UIFactory.style.dimText;
        var toggle = node.gameObject.AddComponent<SpriteTogle>();
        toggle.buttonOn = on;
        toggle.buttonOff = off;
        off.gameObject.SetActive(false);
        return toggle;
    }
}
