namespace Stampwell.Engine.Animation;

/// <summary>
/// A move from a state (or from any state) to another state, taken on the first update on which
/// every condition holds and, with an exit time, the playing state's normalized time has reached
/// it. A transition with neither conditions nor an exit time is never taken. The move is
/// immediate: the new state starts at its clip's beginning.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditionList = new();

    internal AnimatorTransition(string destination) => this.destination = destination;

    public string destination { get; }
    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    public bool hasExitTime { get; set; }
    /// <summary>Normalized time of the source state (1 = one pass of its clip) from which the transition may be taken.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether it may restart its own destination while that plays.</summary>
    public bool canTransitionToSelf { get; set; }

    /// <summary>Adds a condition: parameter must equal value.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("A parameter name is needed.", nameof(parameter));
        conditionList.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    /// <summary>Lets the transition be taken only from this normalized time of the source state on.</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public override string ToString() => $"-> {destination}";
}
