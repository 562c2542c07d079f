namespace Stampwell.Engine.Animation;

/// <summary>What an animator plays: the state's name, how far it is (1 = one pass of its clip), the clip's length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}
