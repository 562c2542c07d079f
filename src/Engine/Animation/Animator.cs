using System.Reflection;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Animation;

/// <summary>
/// Plays a state machine on its object: every update it advances the playing state's clip by the
/// frame time, writes the clip's curves into the properties of the objects below it, calls the
/// clip's events whose times playback crossed, and takes the first transition whose bool
/// conditions (and exit time) hold. A state's first update samples its clip at time 0.
/// </summary>
public class Animator : Behaviour
{
    /// <summary>The state machine played (shared by copies of this object).</summary>
    public AnimatorController controller = new();

    /// <summary>Speed of the whole animator, times each state's own speed.</summary>
    public float speed = 1f;

    [NonCopied] readonly Dictionary<string, bool> values = new();
    [NonCopied] readonly Dictionary<AnimationClip, BoundClip> bound = new();
    [NonCopied] readonly HashSet<string> warned = new();
    [NonCopied] AnimatorController? valuesOf;
    [NonCopied] AnimatorState? current;
    [NonCopied] BoundClip? currentBinding;
    [NonCopied] float time;
    [NonCopied] bool fresh;

    static readonly Dictionary<(Type, string), MethodInfo[]> receivers = new();

    // Definitions, forwarded to the controller.

    public AnimatorState AddState(string stateName, AnimationClip? clip = null, float stateSpeed = 1f) => controller.AddState(stateName, clip, stateSpeed);
    public void AddParameter(string parameter, bool defaultValue = false) => controller.AddParameter(parameter, defaultValue);
    public AnimatorTransition AddAnyStateTransition(string destination) => controller.AddAnyStateTransition(destination);

    public string? defaultState { get => controller.defaultState; set => controller.defaultState = value; }

    public bool HasState(string stateName) => controller.HasState(stateName);

    // Parameters.

    public void SetBool(string parameter, bool value)
    {
        SyncValues();
        if (!controller.HasParameter(parameter)) { Debug.LogWarning($"Parameter '{parameter}' does not exist."); return; }
        values[parameter] = value;
    }

    public bool GetBool(string parameter)
    {
        SyncValues();
        if (values.TryGetValue(parameter, out var v)) return v;
        Debug.LogWarning($"Parameter '{parameter}' does not exist.");
        return false;
    }

    /// <summary>The parameters start from the controller's values; a changed controller starts them again.</summary>
    void SyncValues()
    {
        if (valuesOf == controller && values.Count == controller.parameters.Count) return;
        if (valuesOf != controller) values.Clear();
        foreach (var (k, v) in controller.parameters) values.TryAdd(k, v);
        valuesOf = controller;
    }

    // Playback.

    /// <summary>
    /// Switches to the named state from its clip's beginning; a state that already plays goes on
    /// where it is. An unknown name only writes a warning.
    /// </summary>
    public void Play(string stateName)
    {
        var s = controller.GetState(stateName);
        if (s == null) { Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found on {SafeName()}."); return; }
        if (s == current) return;
        Enter(s, 0f);
    }

    /// <summary>Switches to the named state at a normalized time of its clip (0 = start, 1 = one pass), also when it already plays.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var s = controller.GetState(stateName);
        if (s == null) { Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found on {SafeName()}."); return; }
        Enter(s, normalizedTime * ClipLength(s));
    }

    /// <summary>Back to the start: the default state from its beginning, the parameters at their starting values, bindings made again.</summary>
    public void Rebind()
    {
        values.Clear();
        valuesOf = null;
        bound.Clear();
        current = null;
        currentBinding = null;
        EnsureState();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        EnsureState();
        if (current == null) return new AnimatorStateInfo("", 0f, 0f, 0f, false);
        return new AnimatorStateInfo(current.name, NormalizedTime(), ClipLength(current), current.speed, current.clip?.loop ?? false);
    }

    /// <summary>Moves playback on by a time in seconds now, as an update would (also on a switched-off animator).</summary>
    public void Advance(float seconds)
    {
        EnsureState();
        if (current == null) return;
        Evaluate(seconds * speed * current.speed);
        var next = FindTransition();
        if (next != null)
        {
            Enter(next, 0f);
            Evaluate(0f);
        }
    }

    protected internal override void Update() => Advance(Runtime.Current.Time.deltaTime);

    void EnsureState()
    {
        if (current != null || controller.defaultState == null) return;
        var s = controller.GetState(controller.defaultState);
        if (s != null) Enter(s, 0f);
    }

    void Enter(AnimatorState s, float startTime)
    {
        current = s;
        time = startTime;
        fresh = true;
        currentBinding = null;
    }

    static float ClipLength(AnimatorState s) => s.clip?.length ?? 0f;

    float NormalizedTime()
    {
        if (current == null) return 0f;
        float len = ClipLength(current);
        if (len > 0f) return time / len;
        return fresh ? 0f : 1f;
    }

    void Evaluate(float dt)
    {
        var s = current!;
        float from = time;
        bool fromInclusive = fresh;
        if (!fresh) time += dt;
        fresh = false;
        var clip = s.clip;
        if (clip == null) return;
        var binding = Binding(clip);
        float len = clip.length;
        float sampleTime = len <= 0f ? 0f : clip.loop ? Wrap(time, len) : Math.Clamp(time, 0f, len);
        binding.Sample(sampleTime);
        if (clip.events.Count > 0) FireEvents(clip, from, time, fromInclusive);
    }

    static float Wrap(float t, float len)
    {
        float w = t % len;
        return w < 0f ? w + len : w;
    }

    BoundClip Binding(AnimationClip clip)
    {
        if (currentBinding != null && currentBinding.clip == clip) return currentBinding;
        if (bound.TryGetValue(clip, out var b))
        {
            b.CheckAlive();
            if (b.stale || b.curveCount != clip.curves.Count) b = null;
        }
        if (b == null)
        {
            b = BoundClip.Bind(clip, transform, (binding, why) => Warn($"Animator on {SafeName()}: clip '{clip.name}' cannot animate {binding}: {why}."));
            bound[clip] = b;
        }
        currentBinding = b;
        return b;
    }

    /// <summary>The first transition that may be taken now: from any state first, then the playing state's own.</summary>
    AnimatorState? FindTransition()
    {
        if (current == null) return null;
        foreach (var t in controller.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && t.destination == current.name) continue;
            if (Holds(t)) { var d = Destination(t); if (d != null) return d; }
        }
        foreach (var t in current.transitions)
            if (Holds(t)) { var d = Destination(t); if (d != null) return d; }
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        SyncValues();
        foreach (var c in t.conditions)
            if (!values.TryGetValue(c.parameter, out var v) || v != c.value) return false;
        return !t.hasExitTime || NormalizedTime() >= t.exitTime;
    }

    AnimatorState? Destination(AnimatorTransition t)
    {
        var d = controller.GetState(t.destination);
        if (d == null) Warn($"Animator on {SafeName()}: transition to unknown state '{t.destination}'.");
        return d;
    }

    // Events.

    void FireEvents(AnimationClip clip, float from, float to, bool fromInclusive)
    {
        float len = clip.length;
        if (to < from) { (from, to) = (to, from); fromInclusive = true; }
        if (!clip.loop || len <= 0f)
        {
            foreach (var e in clip.events)
                if (Crossed(e.time, from, to, fromInclusive)) Send(e, clip);
            return;
        }
        if (to - from >= len)
        {
            // A step of a whole pass or more: each event once.
            foreach (var e in clip.events) Send(e, clip);
            return;
        }
        float a = Wrap(from, len);
        float b = a + (to - from);
        foreach (var e in clip.events)
            if (Crossed(e.time, a, b, fromInclusive)) Send(e, clip);
        if (b > len)
            foreach (var e in clip.events)
                if (Crossed(e.time + len, a, b, fromInclusive)) Send(e, clip);
    }

    static bool Crossed(float t, float from, float to, bool fromInclusive) => (fromInclusive ? t >= from : t > from) && t <= to;

    /// <summary>Calls the event's method on every behaviour of this object that has one (a method with no parameter, or one that takes the argument).</summary>
    void Send(AnimationEvent e, AnimationClip clip)
    {
        bool received = false;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            foreach (var m in Ordered(Receivers(b.GetType(), e.functionName), e.argument == null))
            {
                if (!TryArguments(m, e, out var args)) continue;
                received = true;
                b.Invoke(() =>
                {
                    var result = m.Invoke(b, BindingFlags.DoNotWrapExceptions, null, args, null);
                    if (result is Task task) _ = Observe(task, b);
                });
                break;
            }
        }
        if (!received) Warn($"AnimationEvent '{e.functionName}' on animation '{clip.name}' has no receiver on {SafeName()}.");
    }

    static async Task Observe(Task task, Behaviour b)
    {
        try { await task; }
        catch (Exception ex) { Runtime.Current.ReportBehaviourError(b, ex); }
    }

    static MethodInfo[] Receivers(Type t, string name)
    {
        lock (receivers)
        {
            if (receivers.TryGetValue((t, name), out var ms)) return ms;
            var list = new List<MethodInfo>();
            for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
                foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 && !list.Any(o => SameSignature(o, m)))
                        list.Add(m);
            ms = list.ToArray();
            receivers[(t, name)] = ms;
            return ms;
        }
    }

    /// <summary>With an argument, methods that take one come first; without, methods without a parameter do.</summary>
    static IEnumerable<MethodInfo> Ordered(MethodInfo[] ms, bool noArgument) =>
        noArgument ? ms.OrderBy(m => m.GetParameters().Length) : ms.OrderByDescending(m => m.GetParameters().Length);

    static bool SameSignature(MethodInfo a, MethodInfo b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    static bool TryArguments(MethodInfo m, AnimationEvent e, out object?[]? args)
    {
        var ps = m.GetParameters();
        args = null;
        if (ps.Length == 0) return true;
        var pt = ps[0].ParameterType;
        if (pt == typeof(AnimationEvent)) { args = new object?[] { e }; return true; }
        var a = e.argument;
        if (a == null)
        {
            args = new[] { ps[0].HasDefaultValue ? ps[0].DefaultValue : pt.IsValueType ? Activator.CreateInstance(pt) : null };
            return true;
        }
        if (pt.IsInstanceOfType(a)) { args = new[] { a }; return true; }
        if (a is IConvertible && (pt.IsPrimitive || pt == typeof(string) || pt == typeof(decimal)))
        {
            try { args = new[] { Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture) }; return true; }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { return false; }
        }
        return false;
    }

    /// <summary>Warnings that would come every frame are written once per animator.</summary>
    void Warn(string text)
    {
        if (warned.Add(text)) Debug.LogWarning(text);
    }

    string SafeName()
    {
        try { return gameObject.name; } catch (InvalidOperationException) { return "?"; }
    }
}
