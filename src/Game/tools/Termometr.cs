namespace Wraithwatch.Tools;

using System.Collections;
using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Routines;
using Wraithwatch.Ghost;
using Wraithwatch.Player;

/// <summary>
/// The thermometer: once a second it reads a temperature from one of three ranges — the usual one, a colder one
/// near the ghost, and a freezing one near a ghost that leaves that evidence. Each peer draws its own readings.
/// </summary>
[ParentModule("Tools")]
public sealed class Termometr : ToolItem, IAutoInjectObject
{
    public const float ReadingInterval = 1f;
    public const string ReadingFormat = "0.0";

    [Inject] public Ghost? ghost = null;

    public (int low, int high) usualTemp = (14, 21);
    public (int low, int high) ghostTemp = (3, 9);
    public (int low, int high) clueTemp = (-9, -2);
    public float checkRadius = 3f;
    /// <summary>The digits on the screen.</summary>
    public ToolDisplay? text;
    /// <summary>The screen that the switch shows or hides.</summary>
    public GameObject? panel;

    public override string objectName => "Thermometer";
    public override bool isInteractable => true;

    public void OnInjected()
    {
        if (panel != null && panel.alive) panel.SetActive(false);
        StartRoutine(IReading());
    }

    public override void Use()
    {
        if (panel == null || !panel.alive) return;
        panel.SetActive(!panel.activeSelf);
    }

    /// <summary>The range the thermometer reads from where it is now.</summary>
    public (int low, int high) CurrentRange()
    {
        if (ghost == null || !ghost.alive || ghost.profile == null) return usualTemp;
        if (Vector3.Distance(transform.position, ghost.transform.position) > checkRadius) return usualTemp;
        return ghost.profile.ContainsEvidence(Evidence.TempBelowZero, withChance: false) ? clueTemp : ghostTemp;
    }

    /// <summary>A reading as the screen writes it: one digit after the point.</summary>
    public static string Format(float degrees) => degrees.ToString(ReadingFormat, CultureInfo.InvariantCulture);

    private IEnumerator IReading()
    {
        // Due on whole seconds from the start: long frames don't stretch the interval, so every host and frame
        // rate reads as often (and draws from the shared random source as often).
        double due = Time.timeAsDouble;
        while (true)
        {
            due += ReadingInterval;
            yield return new WaitUntil(() => Time.timeAsDouble >= due - 1e-6);
            var (low, high) = CurrentRange();
            float reading = Rand.Range((float)low, (float)high);
            if (text == null || !text.alive) continue;
            text.text = Format(reading);
            if (panel != null && panel.alive && panel.activeInHierarchy) Trace.Emit("tool", $"Thermometer shows {text.text}");
        }
    }
}
