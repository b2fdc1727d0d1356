namespace WraithEngine.Animation;

using WraithEngine.Assets;

/// <summary>
/// A procedural pose: adds offsets to the rig for a time in the state (seconds since it was entered), scaled by
/// the state's weight in a cross-fade (0 to 1).
/// </summary>
public delegate void Pose(Rig rig, float stateTime, float weight);

public enum AnimatorParameterType { Bool, Trigger }

public sealed class AnimatorParameter(string name, AnimatorParameterType type, bool defaultBool)
{
    public readonly string name = name;
    public readonly AnimatorParameterType type = type;
    public readonly bool defaultBool = defaultBool;
}

/// <summary>A named state: a pose function or a clip, played at a speed.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly Pose motion;
    /// <summary>The clip behind <see cref="motion"/>, if the state plays one.</summary>
    public readonly AnimationClip? clip;
    public float speed = 1f;

    internal AnimatorState(string name, Pose motion, AnimationClip? clip)
    {
        this.name = name;
        this.motion = motion;
        this.clip = clip;
    }

    public override string ToString() => $"state '{name}'";
}

/// <summary>A condition of a transition: a bool equal to a value, or a trigger that is set (and is consumed).</summary>
public readonly record struct AnimatorCondition(string parameter, AnimatorParameterType type, bool value);

/// <summary>
/// A move from one state (or from any state) to another, cross-fading over <see cref="duration"/> seconds, once
/// every condition holds and, with an exit time, once the state has run that long. A transition with neither
/// conditions nor exit time never fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public readonly string? from;
    public readonly string to;
    public float duration;
    /// <summary>Seconds in the state before the transition may fire; null for none.</summary>
    public float? exitTime;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
    public readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorController controller, string? from, string to, float duration)
    {
        this.controller = controller;
        this.from = from;
        this.to = to;
        this.duration = MathF.Max(0f, duration);
    }

    /// <summary>Fires only while the bool parameter has this value.</summary>
    public AnimatorTransition When(string boolName, bool value = true)
    {
        controller.RequireParameter(boolName, AnimatorParameterType.Bool);
        conditions.Add(new AnimatorCondition(boolName, AnimatorParameterType.Bool, value));
        return this;
    }

    /// <summary>Fires when the trigger is set, and clears it.</summary>
    public AnimatorTransition OnTrigger(string triggerName)
    {
        controller.RequireParameter(triggerName, AnimatorParameterType.Trigger);
        conditions.Add(new AnimatorCondition(triggerName, AnimatorParameterType.Trigger, true));
        return this;
    }

    /// <summary>Waits until the state has run this many seconds.</summary>
    public AnimatorTransition After(float seconds)
    {
        exitTime = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        canTransitionToSelf = allowed;
        return this;
    }

    public override string ToString() => $"{from ?? "Any"} -> {to}";
}

/// <summary>
/// The shared description of an animation: parameters, named states, transitions and the default state. Runtime
/// values (parameters, current state) live in each <see cref="Animator"/>, so one controller serves many models.
/// Build it fully before use; states must exist before transitions name them.
/// </summary>
public sealed class AnimatorController : INamedAsset
{
    public string name { get; set; } = "";
    private readonly List<AnimatorState> stateList = new();
    private readonly List<AnimatorParameter> parameterList = new();
    private readonly List<AnimatorTransition> transitionList = new();
    private string? defaultName;

    public AnimatorController() { }

    public AnimatorController(string name) { this.name = name; }

    public IReadOnlyList<AnimatorState> states => stateList;
    public IReadOnlyList<AnimatorParameter> parameters => parameterList;
    public IReadOnlyList<AnimatorTransition> transitions => transitionList;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public string? defaultState
    {
        get => defaultName ?? (stateList.Count > 0 ? stateList[0].name : null);
        set
        {
            if (value != null && FindState(value) == null) throw new ArgumentException($"no state '{value}' in controller '{name}'");
            defaultName = value;
        }
    }

    public AnimatorState AddState(string stateName, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        return Add(new AnimatorState(stateName, pose, null));
    }

    public AnimatorState AddState(string stateName, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(new AnimatorState(stateName, clip.Sample, clip));
    }

    private AnimatorState Add(AnimatorState state)
    {
        if (string.IsNullOrEmpty(state.name)) throw new ArgumentException("a state needs a name");
        if (FindState(state.name) != null) throw new ArgumentException($"controller '{name}' already has a state '{state.name}'");
        stateList.Add(state);
        return state;
    }

    public AnimatorController AddBool(string parameterName, bool defaultValue = false) =>
        AddParameter(new AnimatorParameter(parameterName, AnimatorParameterType.Bool, defaultValue));

    public AnimatorController AddTrigger(string parameterName) =>
        AddParameter(new AnimatorParameter(parameterName, AnimatorParameterType.Trigger, false));

    private AnimatorController AddParameter(AnimatorParameter p)
    {
        if (string.IsNullOrEmpty(p.name)) throw new ArgumentException("a parameter needs a name");
        if (FindParameter(p.name) != null) throw new ArgumentException($"controller '{name}' already has a parameter '{p.name}'");
        parameterList.Add(p);
        return this;
    }

    /// <summary>A transition from a named state.</summary>
    public AnimatorTransition AddTransition(string from, string to, float duration = 0.25f)
    {
        if (FindState(from) == null) throw new ArgumentException($"no state '{from}' in controller '{name}'");
        return AddTransitionTo(from, to, duration);
    }

    /// <summary>A transition from whatever state is playing; checked before the current state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0.25f) => AddTransitionTo(null, to, duration);

    private AnimatorTransition AddTransitionTo(string? from, string to, float duration)
    {
        if (FindState(to) == null) throw new ArgumentException($"no state '{to}' in controller '{name}'");
        var t = new AnimatorTransition(this, from, to, duration);
        transitionList.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in stateList)
            if (s.name == stateName) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string parameterName)
    {
        foreach (var p in parameterList)
            if (p.name == parameterName) return p;
        return null;
    }

    internal void RequireParameter(string parameterName, AnimatorParameterType type)
    {
        var p = FindParameter(parameterName) ?? throw new ArgumentException($"no parameter '{parameterName}' in controller '{name}'");
        if (p.type != type) throw new ArgumentException($"parameter '{parameterName}' of controller '{name}' is a {p.type}, not a {type}");
    }

    public override string ToString() => $"AnimatorController '{name}'";
}
