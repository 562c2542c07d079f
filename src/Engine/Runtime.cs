using System.Reflection;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.Engine;

/// <summary>
/// One running engine: screens and their objects, the frame loop, time, input, the main-thread
/// scheduler and the log, and the per-runtime state of the subsystems in typed slots. A host (the
/// window or a test) owns it and steps it frame by frame on one thread, whose current runtime it is.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? threadCurrent;
    static int slotCount;
    object?[] slots = Array.Empty<object?>();
    readonly object slotGate = new();
    bool disposed;

    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> toStart = new();
    // What one frame's phases go through, kept from frame to frame so that a frame allocates none.
    readonly List<Behaviour> starting = new(), updating = new(), lateUpdating = new();
    readonly List<EngineObject> destroyQueue = new();
    static readonly Dictionary<(Type, string), bool> overrides = new();

    public Runtime(Log? log = null)
    {
        Log = log ?? new Log();
        Time = new FrameTime();
        Input = new InputState();
        Scheduler = new MainThreadScheduler(this);
        MakeCurrent();
        Screens = new ScreenManager();
    }

    /// <summary>
    /// The runtime of this thread: the one that last ran a frame or was made here. Other threads
    /// (workers, finalizers) have none: work that goes there takes its runtime along.
    /// </summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine runtime is running on this thread.");
    public static Runtime? CurrentOrNull => threadCurrent is { disposed: false } r ? r : null;

    /// <summary>A subsystem's state in this runtime, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new() => Get<T>() ?? AddIfMissing(new T());

    /// <summary>A subsystem's state in this runtime, or none.</summary>
    public T? Get<T>() where T : class
    {
        var s = slots;
        int i = Slot<T>.index;
        return i < s.Length ? (T?)s[i] : null;
    }

    /// <summary>Sets (or with none, clears) a subsystem's state in this runtime.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (slotGate)
        {
            int i = Slot<T>.index;
            var s = slots;
            if (i >= s.Length)
            {
                if (value == null) return;
                Array.Resize(ref s, Math.Max(i + 1, slotCount));
            }
            else s = (object?[])s.Clone();
            s[i] = value;
            slots = s;
        }
    }

    T AddIfMissing<T>(T made) where T : class
    {
        lock (slotGate)
        {
            if (Get<T>() is { } there) return there;
            Set(made);
            return made;
        }
    }

    /// <summary>The slot number of one kind of state, the same in every runtime.</summary>
    static class Slot<T>
    {
        internal static readonly int index = Interlocked.Increment(ref slotCount) - 1;
    }

    public Log Log { get; }
    public FrameTime Time { get; }
    public InputState Input { get; }
    public MainThreadScheduler Scheduler { get; }
    public ScreenManager Screens { get; private set; } = null!;
    public Rendering.DisplayInfo Display { get; } = new();

    /// <summary>Phase 6 of the frame: drawing. Set by the rendering layer.</summary>
    public Action? RenderPhase { get; set; }

    /// <summary>
    /// True (the default): <see cref="Step"/> draws in phase 6. A host with a draw call of its own
    /// (the window) turns this off and calls <see cref="Render"/> there.
    /// </summary>
    public bool RendersInStep { get; set; } = true;

    /// <summary>Draws the frame (phase 6) outside <see cref="Step"/>.</summary>
    public void Render()
    {
        MakeCurrent();
        Draw();
    }

    void Draw()
    {
        if (RenderPhase == null) return;
        RenderPhase();
        Time.FrameDrawn();
    }

    /// <summary>In tests: a behaviour that throws fails the test instead of only being logged.</summary>
    public bool RethrowBehaviourErrors { get; set; }

    /// <summary>Errors seen from behaviours and routines (also logged).</summary>
    public List<Exception> Errors { get; } = new();

    public bool IsPaused { get; private set; }

    readonly List<Task> exitWork = new();

    /// <summary>
    /// Work that must finish before the process may end (an autosave started by the pause call):
    /// a host that is closing keeps running frames until it is done.
    /// </summary>
    public void HoldExitUntil(Task work) { lock (exitWork) exitWork.Add(work); }

    /// <summary>True while work handed to <see cref="HoldExitUntil"/> is still running.</summary>
    public bool HasExitWork
    {
        get { lock (exitWork) { exitWork.RemoveAll(t => t.IsCompleted); return exitWork.Count > 0; } }
    }

    string? closeCalledOff;

    /// <summary>
    /// True while a host that is closing runs its last pause call and the work held by it: a
    /// behaviour that sees it knows the app is about to end, not only going to the background.
    /// </summary>
    public bool IsClosing { get; private set; }

    /// <summary>
    /// Called by a behaviour during the pause call of a close (<see cref="IsClosing"/>) whose work
    /// could not be done (a save that failed): the close does not go through, the app goes on
    /// running, and the user decides. Outside a close it does nothing.
    /// </summary>
    public void CallOffClose(string why)
    {
        if (IsClosing) closeCalledOff ??= why;
    }

    /// <summary>The host begins a close: <see cref="IsClosing"/> holds until <see cref="EndClose"/>.</summary>
    public void BeginClose()
    {
        IsClosing = true;
        closeCalledOff = null;
    }

    /// <summary>The host ends the close it began; returns why it was called off, or none when it goes through.</summary>
    public string? EndClose()
    {
        IsClosing = false;
        var why = closeCalledOff;
        closeCalledOff = null;
        return why;
    }

    /// <summary>Makes this runtime the current one of this thread.</summary>
    public void MakeCurrent()
    {
        threadCurrent = this;
        SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
        Scheduler.mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs one frame with this frame's input and a frame time in seconds.</summary>
    public void Step(float dt, InputFrame? input = null)
    {
        MakeCurrent();
        Time.Advance(dt);
        // 1. input
        Input.BeginFrame(input ?? Input.Current.Clone().WithoutEdges());
        // 2. first-frame calls for behaviours made before this frame
        StartPending();
        // 3. update
        foreach (var b in Snapshot(nameof(Behaviour.Update), updating))
            if (b.started && b.isActiveAndEnabled) b.CallUpdate();
        updating.Clear();
        // 4. routines
        Scheduler.RunPending();
        // 5. after-update
        foreach (var b in Snapshot(nameof(Behaviour.LateUpdate), lateUpdating))
            if (b.started && b.isActiveAndEnabled) b.CallLateUpdate();
        lateUpdating.Clear();
        // 6. render
        if (RendersInStep) Draw();
        // 7. end of frame
        FlushDestroyed();
        Screens.ApplyPending();
    }

    /// <summary>The behaviours that have their own <paramref name="method"/> now, into <paramref name="into"/> (cleared first).</summary>
    List<Behaviour> Snapshot(string method, List<Behaviour> into)
    {
        into.Clear();
        foreach (var b in behaviours) if (Overrides(b.GetType(), method)) into.Add(b);
        return into;
    }

    static bool Overrides(Type t, string method)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue((t, method), out var v)) return v;
            var parameters = method == nameof(Behaviour.OnApplicationPause) ? new[] { typeof(bool) } : Type.EmptyTypes;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
            v = m != null && m.DeclaringType != typeof(Behaviour);
            overrides[(t, method)] = v;
            return v;
        }
    }

    void StartPending()
    {
        if (toStart.Count == 0) return;
        int frame = Time.frameCount;
        starting.Clear();
        starting.AddRange(toStart);
        foreach (var b in starting)
        {
            if (b.IsDestroyed) { toStart.Remove(b); continue; }
            if (!b.isActiveAndEnabled || b.awakeFrame >= frame) continue;
            toStart.Remove(b);
            b.started = true;
            b.Invoke(b.Start);
        }
        starting.Clear();
    }

    internal void RegisterBehaviour(Behaviour b) => behaviours.Add(b);

    internal void AwakeBehaviour(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        b.awakeFrame = Time.frameCount;
        b.Invoke(b.Awake);
        if (b.IsDestroyed) return;
        if (b.enabled && b.gameObject.activeInHierarchy && !b.enabledCalled) b.CallEnable();
        toStart.Add(b);
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.enabledCalled) b.CallDisable();
        if (b.awoken) b.Invoke(b.OnDestroy);
        b.IsDestroyed = true;
        behaviours.Remove(b);
        toStart.Remove(b);
    }

    internal void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    /// <summary>Destroys what was destroyed during the frame (phase 7).</summary>
    public void FlushDestroyed()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) if (!o.IsDestroyed) o.DestroyNow();
        }
    }

    internal void ReportBehaviourError(Behaviour b, Exception e)
    {
        Errors.Add(e);
        Log.Exception(e, $"Error in {b.GetType().Name} on {SafeName(b)}");
        if (RethrowBehaviourErrors) throw new BehaviourException(b, e);
    }

    static string SafeName(Behaviour b) { try { return b.gameObject.name; } catch { return "?"; } }

    /// <summary>
    /// The app goes to the background (true) or comes back (false): every awake behaviour of a
    /// live object gets the pause call, synchronously.
    /// </summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        MakeCurrent();
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.IsDestroyed && b.gameObject.activeInHierarchy && Overrides(b.GetType(), nameof(Behaviour.OnApplicationPause)))
                b.Invoke(() => b.OnApplicationPause(paused));
    }

    /// <summary>All live behaviours in creation order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public void Dispose()
    {
        if (SynchronizationContext.Current == Scheduler.Context) SynchronizationContext.SetSynchronizationContext(null);
        if (threadCurrent == this) threadCurrent = null;
        // A thread that this runtime was current on, but that did not dispose it, sees none from now on.
        disposed = true;
        Log.Dispose();
    }
}
