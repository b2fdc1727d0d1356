namespace WraithEngine.Animation;

using WraithEngine.Core;
using WraithEngine.Objects;

public enum AnimatorUpdateMode
{
    /// <summary>Advances in scaled game time: stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Advances in unscaled time: plays on while the game is paused (the kill scene).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under this object: keeps the parameters, follows the
/// transitions, cross-fades between states and writes the pose in LateUpdate, after the frame's movement.
/// The rig (bones by name, rest pose) is bound on first use.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Rig? boundRig;

    private AnimatorState? current;
    private float currentTime;
    private AnimatorState? previous;
    private float previousTime;
    private float fadeTime;
    private float fadeDuration;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Multiplies the time every state advances by.</summary>
    public float speed = 1f;

    /// <summary>
    /// The controller played. Replacing it puts the bones back at rest, resets the parameters to the new
    /// controller's defaults and starts its default state on the next evaluation.
    /// </summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            boundRig?.RestoreRestPose();
            controller = value;
            values.Clear();
            if (value != null)
                foreach (var p in value.parameters) values[p.name] = p.type == AnimatorParameterType.Bool && p.defaultBool;
            current = previous = null;
            currentTime = previousTime = fadeTime = fadeDuration = 0f;
        }
    }

    /// <summary>The bones driven, bound on first evaluation (or by <see cref="Rebind"/>); null while unbound.</summary>
    public Rig? rig => boundRig;
    public bool isBound => boundRig != null;

    /// <summary>Puts the bones back at rest and binds them again from the object's current children.</summary>
    public void Rebind()
    {
        ClearRigBinding();
        boundRig = new Rig(transform);
    }

    /// <summary>Puts the bones back at rest and forgets them; the next evaluation binds afresh.</summary>
    public void ClearRigBinding()
    {
        boundRig?.RestoreRestPose();
        boundRig = null;
    }

    // Parameters -----------------------------------------------------------------------------------------

    public void SetBool(string parameterName, bool value)
    {
        if (Check(parameterName, AnimatorParameterType.Bool)) values[parameterName] = value;
    }

    public bool GetBool(string parameterName) =>
        Check(parameterName, AnimatorParameterType.Bool) && values.TryGetValue(parameterName, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string parameterName)
    {
        if (Check(parameterName, AnimatorParameterType.Trigger)) values[parameterName] = true;
    }

    public void ResetTrigger(string parameterName)
    {
        if (Check(parameterName, AnimatorParameterType.Trigger)) values[parameterName] = false;
    }

    public bool IsTriggerSet(string parameterName) =>
        Check(parameterName, AnimatorParameterType.Trigger) && values.TryGetValue(parameterName, out var v) && v;

    public bool HasParameter(string parameterName) => controller?.FindParameter(parameterName) != null;

    // A parameter the controller does not have is a content mistake: warned once, then ignored.
    private bool Check(string parameterName, AnimatorParameterType type)
    {
        var p = controller?.FindParameter(parameterName);
        if (p != null && p.type == type) return true;
        if (warned.Add(parameterName))
            Log.Warning(p == null
                ? $"Animator on '{gameObject.name}': parameter '{parameterName}' does not exist"
                : $"Animator on '{gameObject.name}': parameter '{parameterName}' is a {p.type}, not a {type}");
        return false;
    }

    // States ---------------------------------------------------------------------------------------------

    /// <summary>The state playing (the one faded into during a cross-fade); null before the first evaluation.</summary>
    public string? currentStateName => current?.name;
    /// <summary>Seconds the current state has played (scaled by the speeds).</summary>
    public float currentStateTime => currentTime;
    public bool isInTransition => previous != null;
    /// <summary>0 to 1 through the cross-fade; 1 when none runs.</summary>
    public float transitionProgress => previous == null ? 1f : Math.Clamp(fadeTime / fadeDuration, 0f, 1f);

    public bool IsInState(string stateName) => current != null && current.name == stateName;

    /// <summary>Starts a state at once, from the given time, with no cross-fade. False when the controller has no such state.</summary>
    public bool Play(string stateName, float time = 0f)
    {
        var s = FindState(stateName);
        if (s == null) return false;
        current = s;
        currentTime = MathF.Max(0f, time);
        previous = null;
        fadeTime = fadeDuration = 0f;
        return true;
    }

    /// <summary>Fades into a state (from its beginning) over the duration.</summary>
    public bool CrossFade(string stateName, float duration)
    {
        var s = FindState(stateName);
        if (s == null) return false;
        Enter(s, duration);
        return true;
    }

    private AnimatorState? FindState(string stateName)
    {
        var s = controller?.FindState(stateName);
        if (s == null) Log.Warning($"Animator on '{gameObject.name}': no state '{stateName}' in {controller?.ToString() ?? "no controller"}");
        return s;
    }

    private void Enter(AnimatorState state, float duration)
    {
        if (current != null && duration > 0f)
        {
            previous = current;
            previousTime = currentTime;
            fadeTime = 0f;
            fadeDuration = duration;
        }
        else
        {
            previous = null;
            fadeTime = fadeDuration = 0f;
        }
        current = state;
        currentTime = 0f;
    }

    // Evaluation -----------------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Evaluate(dt * speed);
    }

    /// <summary>Follows one transition if one is ready, advances the states by the time and writes the pose.</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller == null) return;
        boundRig ??= new Rig(transform);
        if (current == null)
        {
            var first = controller.defaultState;
            if (first == null) return;
            current = controller.FindState(first);
            currentTime = 0f;
        }
        TakeTransition();

        currentTime += deltaTime * current!.speed;
        if (previous != null)
        {
            previousTime += deltaTime * previous.speed;
            fadeTime += MathF.Abs(deltaTime);
            if (fadeTime >= fadeDuration) previous = null;
        }

        var rig = boundRig;
        rig.BeginPose();
        float w = transitionProgress;
        if (previous != null) previous.motion(rig, previousTime, 1f - w);
        current.motion(rig, currentTime, w);
        rig.ApplyPose();
    }

    private void TakeTransition()
    {
        foreach (var t in controller!.transitions)
        {
            if (t.from != null) continue;
            if (!t.canTransitionToSelf && t.to == current!.name) continue;
            if (Ready(t)) { Fire(t); return; }
        }
        foreach (var t in controller.transitions)
        {
            if (t.from != current!.name) continue;
            if (Ready(t)) { Fire(t); return; }
        }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.conditions.Count == 0 && t.exitTime == null) return false;
        if (t.exitTime is float exit && currentTime < exit) return false;
        foreach (var c in t.conditions)
        {
            values.TryGetValue(c.parameter, out var v);
            if (v != c.value) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (c.type == AnimatorParameterType.Trigger) values[c.parameter] = false;
        Enter(controller!.FindState(t.to)!, t.duration);
    }
}
