using Stampwell.Engine.Scenes;

namespace Stampwell.Engine;

/// <summary>A behaviour's error, raised again when the runtime is told to (tests).</summary>
public sealed class BehaviourException : Exception
{
    public BehaviourException(Behaviour b, Exception inner) : base($"{b.GetType().Name} failed: {inner.Message}", inner) => Behaviour = b;
    public Behaviour Behaviour { get; }
}
