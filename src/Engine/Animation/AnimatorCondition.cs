namespace Stampwell.Engine.Animation;

/// <summary>A transition's condition: the bool parameter must have this value.</summary>
public readonly record struct AnimatorCondition(string parameter, bool value);
