using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>
/// Plays the keyed clips of a model on its objects, one at a time, looping, on the game clock. A
/// paused clip keeps the pose of its time, so the objects can be changed by hand meanwhile; playing
/// on samples the clip again from there.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    readonly List<KeyedClip> clipList = new();

    /// <summary>The clips, in the order the model file gives them.</summary>
    public IReadOnlyList<KeyedClip> clips => clipList;

    /// <summary>The index of the chosen clip, or −1 before any was chosen.</summary>
    public int clipIndex { get; private set; } = -1;

    public KeyedClip? current => clipIndex >= 0 && clipIndex < clipList.Count ? clipList[clipIndex] : null;

    /// <summary>Seconds into the chosen clip.</summary>
    public float time { get; private set; }

    public bool isPlaying { get; private set; }

    /// <summary>Whether playback wraps around at the end (otherwise it stops on the last pose).</summary>
    public bool loop { get; set; } = true;

    /// <summary>Raised when playback starts or stops, with whether it plays now.</summary>
    public event Action<bool>? PlayingChanged;

    public void Add(KeyedClip clip) => clipList.Add(clip ?? throw new ArgumentNullException(nameof(clip)));

    /// <summary>Chooses a clip and plays it from its start.</summary>
    public void Play(int index)
    {
        if ((uint)index >= (uint)clipList.Count) throw new ArgumentOutOfRangeException(nameof(index), $"There are {clipList.Count} clips.");
        clipIndex = index;
        time = 0f;
        clipList[index].Sample(0f);
        SetPlaying(true);
    }

    /// <summary>Chooses the clip with that name and plays it from its start; false when there is none.</summary>
    public bool Play(string name)
    {
        int i = clipList.FindIndex(c => c.name == name);
        if (i < 0) return false;
        Play(i);
        return true;
    }

    /// <summary>Stops the clock; the objects keep the pose of the current time.</summary>
    public void Pause() => SetPlaying(false);

    /// <summary>Plays on from the current time (the first clip from its start when none was chosen).</summary>
    public void Resume()
    {
        if (current == null)
        {
            if (clipList.Count > 0) Play(0);
            return;
        }
        current.Sample(time);
        SetPlaying(true);
    }

    public void TogglePlaying()
    {
        if (isPlaying) Pause(); else Resume();
    }

    /// <summary>Shows the chosen clip's pose at <paramref name="seconds"/> (whether playing or not).</summary>
    public void Seek(float seconds)
    {
        var c = current;
        if (c == null) return;
        time = Wrap(seconds, c.duration);
        c.Sample(time);
    }

    protected internal override void Update()
    {
        var c = current;
        if (!isPlaying || c == null) return;
        float next = time + Runtime.Current.Time.deltaTime;
        if (!loop && next >= c.duration)
        {
            time = c.duration;
            c.Sample(time);
            SetPlaying(false);
            return;
        }
        time = Wrap(next, c.duration);
        c.Sample(time);
    }

    float Wrap(float t, float duration)
    {
        if (duration <= 0f) return 0f;
        if (!loop) return Math.Clamp(t, 0f, duration);
        t %= duration;
        return t < 0 ? t + duration : t;
    }

    void SetPlaying(bool on)
    {
        if (isPlaying == on) return;
        isPlaying = on;
        PlayingChanged?.Invoke(on);
    }
}
