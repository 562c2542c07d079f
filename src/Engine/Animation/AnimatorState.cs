namespace Stampwell.Engine.Animation;

/// <summary>A named state of a state machine: the clip it plays, at a speed, and the ways out of it.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> transitionList = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        this.name = name; this.clip = clip; this.speed = speed;
    }

    public string name { get; }
    /// <summary>The clip played; none for a state that animates nothing.</summary>
    public AnimationClip? clip { get; set; }
    /// <summary>Playback speed of the clip (1 = its own pace).</summary>
    public float speed { get; set; }

    /// <summary>Transitions out of this state, tried in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> transitions => transitionList;

    public AnimatorTransition AddTransition(string destination)
    {
        if (string.IsNullOrEmpty(destination)) throw new ArgumentException("A destination state is needed.", nameof(destination));
        var t = new AnimatorTransition(destination);
        transitionList.Add(t);
        return t;
    }

    public override string ToString() => name;
}
