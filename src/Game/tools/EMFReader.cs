namespace Wraithwatch.Tools;

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Architect;
using Injection;
using WraithEngine.Audio;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using WraithEngine.Routines;
using Wraithwatch.Ghost;
using Wraithwatch.Player;
using Wraithwatch.Services;

/// <summary>
/// The EMF reader: switched on, it shows how near the ghost is on a needle and four lamps and beeps faster the
/// nearer and angrier it is. The top level is evidence: only a ghost whose profile lists it drives the reader there.
/// </summary>
[ParentModule("Tools")]
public sealed class EMFReader : ToolItem, IAutoBaseObject, IAutoInjectObject
{
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public const float startAngle = -50f;
    public const float DegreesPerLevel = 20f;
    public const float TremblePerLevel = 3f;
    public const float TrembleSpeed = 10f;
    public const float NeedleRate = 30f;
    public const float LongBeepPause = 0.5f;

    [Inject] public Ghost? ghost = null;

    /// <summary>Raised when the measured level changes while on (1 to 4); never by the switch itself.</summary>
    public event Action<int>? OnLevelChanged;

    public float checkRadius = 3f;
    /// <summary>The needle, turned about its local Z.</summary>
    public Transform? arrow;
    public AudioSource? audioSource;
    /// <summary>The four lamps on the face, lit up to the current level.</summary>
    public readonly List<Material> lamps = new();
    public readonly List<Color> lampColors = new();
    /// <summary>The level as a digit (blank when off), beside the lamps that show it by count.</summary>
    public ToolDisplay? levelDisplay;

    /// <summary>0 off; 1 on, nothing near; 2 ghost near; 3 near at full activity; 4 near with the evidence.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game's documented name for this member")]
    public int EMFLevel;
    public float arrowAngle = startAngle;

    public override string objectName => "EMF";
    public override bool isInteractable => true;

    public void OnInjected()
    {
        StartRoutine(IBeep());
        ShowLamps();
    }

    /// <summary>On (level 1) or off, from any level; the beeps follow by themselves.</summary>
    public override void Use()
    {
        EMFLevel = EMFLevel == 0 ? 1 : 0;
        ShowLamps();
        Trace.Emit("tool", EMFLevel == 0 ? "EMF off" : "EMF on");
    }

    public void ChangeLevel(int level)
    {
        if (level == EMFLevel) return;
        Engine.Raise(OnLevelChanged, level);
        EMFLevel = level;
        Trace.Emit("tool", $"EMF level {level}");
        StopAllRoutines();
        if (level != 0) StartRoutine(IBeep());
        ShowLamps();
    }

    /// <summary>The level the reader shows at its position now (when on).</summary>
    public int MeasureLevel()
    {
        if (ghost == null || !ghost.alive || ghost.profile == null) return 1;
        if (Vector3.Distance(transform.position, ghost.transform.position) > checkRadius) return 1;
        if (ghost.profile.ContainsEvidence(Evidence.EMFReader, withChance: false)) return 4;
        return ghost.activityLevel == Ghost.MaxLevel ? 3 : 2;
    }

    /// <summary>Where the needle heads for at a level and game time: rest angle plus the level's swing and tremble.</summary>
    public static float TargetAngle(int level, float time) =>
        startAngle + DegreesPerLevel * level + TremblePerLevel * level * MathF.Sin(TrembleSpeed * Math.Max(level - 1, 0) * time);

    protected override void Update()
    {
        if (EMFLevel > 0) ChangeLevel(MeasureLevel());
        float target = TargetAngle(EMFLevel, Time.time);
        arrowAngle += Math.Clamp(NeedleRate * Time.deltaTime, 0f, 1f) * (target - arrowAngle);
        if (arrow != null && arrow.alive) arrow.localRotation = Rotation.Euler(0f, 0f, arrowAngle);
    }

    public static float BeepInterval(int level) => level switch
    {
        1 => 3f,
        2 => 0.4f,
        _ => 0.2f,
    };

    private IEnumerator IBeep()
    {
        yield return null;
        while (true)
        {
            while (EMFLevel <= 0) yield return null;
            if (EMFLevel == 4 && Time.time - MathF.Floor(Time.time) > 0.9f)
            {
                Play(Sound.Tool_EMP_Long_Beep);
                yield return new WaitSeconds(LongBeepPause);
            }
            yield return new WaitSeconds(BeepInterval(EMFLevel));
            Play(Sound.Tool_EMP_Short_beep);
            yield return null;
        }
    }

    private void Play(Sound sound)
    {
        if (audioSource != null && audioSource.alive) SoundManager.PlayOnSource(sound, audioSource);
    }

    // Lamp i (0 to 3) glows from level i + 1 up.
    private void ShowLamps()
    {
        for (int i = 0; i < lamps.Count && i < lampColors.Count; i++)
            lamps[i].color = EMFLevel > i ? lampColors[i] : new Color(lampColors[i].r * 0.18f, lampColors[i].g * 0.18f, lampColors[i].b * 0.18f);
        if (levelDisplay != null && levelDisplay.alive) levelDisplay.text = EMFLevel > 0 ? EMFLevel.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Whether lamp i (0 to 3) is lit now.</summary>
    public bool IsLampLit(int i) => EMFLevel > i;
}
