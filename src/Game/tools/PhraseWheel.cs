namespace Wraithwatch.Tools;

using System.Numerics;
using WraithEngine.Audio;
using WraithEngine.Input;
using WraithEngine.UI;
using Wraithwatch.Player;

/// <summary>
/// The phrase wheel of the mission screen: a "PHRASES" switch on the left edge (Tab) and, opened, one button
/// per phrase above it (1 and 2). Build it inside the scene's build; the scene's injector wires it.
/// </summary>
public static class PhraseWheel
{
    public const string CanvasName = "[Phrases]";
    public const int SortOrder = 12;

    public static PhraseContainer Build()
    {
        var canvas = UIFactory.Canvas(CanvasName, SortOrder);
        var t = canvas.transform;
        var container = canvas.gameObject.AddComponent<PhraseContainer>();
        var source = canvas.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        container.audioSource = source;

        // Above the joystick, in the mission screen's own button look.
        var toggle = PlayerHud.Button("PhraseSwitch", t, "PHRASES", ControlAction.PhraseWheel, new Vector2(0f, 1f), new Vector2(24f, -300f), new Vector2(230f, 64f));
        container.switchButton = toggle;
        TouchOnly.Attach(toggle.gameObject);

        var wheel = UIFactory.Node("Wheel", t);
        wheel.Stretch();
        var template = PlayerHud.Button("PhraseButton", wheel.transform, "", "", Key.None, new Vector2(0f, 1f), new Vector2(24f, -390f), new Vector2(320f, 70f));
        container.phraseButtonTemplate = template;
        container.phraseButtonStep = new Vector2(0f, -84f);
        container.wheel = wheel.gameObject;
        wheel.gameObject.SetActive(false);
        return container;
    }
}
