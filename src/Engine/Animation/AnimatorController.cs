namespace Stampwell.Engine.Animation;

/// <summary>
/// The definition of a state machine: named states with their clips, transitions, bool parameters
/// with their starting values, and the state it starts in. An asset: animators (and copies of an
/// animator) share it and keep their own playback and parameter values.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> stateList = new();
    readonly List<AnimatorTransition> anyStateList = new();
    readonly Dictionary<string, bool> parameterDefaults = new();
    string? _defaultState;

    public string name { get; set; } = "Controller";

    public IReadOnlyList<AnimatorState> states => stateList;

    /// <summary>Transitions tried from whatever state plays, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> anyStateTransitions => anyStateList;

    /// <summary>The bool parameters and their starting values.</summary>
    public IReadOnlyDictionary<string, bool> parameters => parameterDefaults;

    /// <summary>The state entered first: the first state added unless set.</summary>
    public string? defaultState
    {
        get => _defaultState;
        set
        {
            if (value != null && GetState(value) == null) throw new ArgumentException($"No state named {value}.", nameof(value));
            _defaultState = value;
        }
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(stateName)) throw new ArgumentException("A state needs a name.", nameof(stateName));
        if (GetState(stateName) != null) throw new ArgumentException($"There is already a state named {stateName}.", nameof(stateName));
        var s = new AnimatorState(stateName, clip, speed);
        stateList.Add(s);
        _defaultState ??= stateName;
        return s;
    }

    public AnimatorState? GetState(string stateName)
    {
        foreach (var s in stateList) if (s.name == stateName) return s;
        return null;
    }

    public bool HasState(string stateName) => GetState(stateName) != null;

    public void AddParameter(string parameter, bool defaultValue = false)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("A parameter needs a name.", nameof(parameter));
        parameterDefaults[parameter] = defaultValue;
    }

    public bool HasParameter(string parameter) => parameterDefaults.ContainsKey(parameter);

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        if (string.IsNullOrEmpty(destination)) throw new ArgumentException("A destination state is needed.", nameof(destination));
        var t = new AnimatorTransition(destination);
        anyStateList.Add(t);
        return t;
    }

    public override string ToString() => name;
}
