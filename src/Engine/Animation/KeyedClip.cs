namespace Stampwell.Engine.Animation;

/// <summary>
/// A named animation of keyed channels over the objects of one model, as model files carry them:
/// every channel runs on the same clock from time 0 to <see cref="duration"/>.
/// </summary>
public sealed class KeyedClip
{
    readonly List<KeyedChannel> channelList;

    public KeyedClip(string name, IEnumerable<KeyedChannel> channels)
    {
        this.name = name;
        channelList = channels.ToList();
        duration = channelList.Count == 0 ? 0f : channelList.Max(c => c.endTime);
    }

    public string name { get; }
    public IReadOnlyList<KeyedChannel> channels => channelList;

    /// <summary>Seconds from 0 to the last key of any channel.</summary>
    public float duration { get; }

    /// <summary>Puts every channel's value at <paramref name="time"/> onto its object.</summary>
    public void Sample(float time)
    {
        foreach (var c in channelList) c.Apply(time);
    }

    public override string ToString() => name;
}
