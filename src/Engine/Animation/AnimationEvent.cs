namespace Stampwell.Engine.Animation;

/// <summary>
/// A call at a time of a clip: when playback crosses <see cref="time"/>, the method named
/// <see cref="functionName"/> is called on the behaviours of the animator's object, with the
/// optional <see cref="argument"/> when the method takes one parameter.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, object? argument = null)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An animation event needs a method name.", nameof(functionName));
        this.time = time; this.functionName = functionName; this.argument = argument;
    }

    public float time { get; }
    public string functionName { get; }
    public object? argument { get; }

    public override string ToString() => $"{functionName}@{time}";
}
