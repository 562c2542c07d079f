using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Frames;

/// <summary>
/// Runs async routines on the one main thread: continuations are queued and resumed in the
/// routine phase of the next frame. Waits are frame based and measured in game time.
/// </summary>
public sealed class MainThreadScheduler
{
    sealed class Waiter
    {
        public required Action resume;
        public Func<bool>? ready;
        public Behaviour? owner;
        public int notBeforeFrame;
    }

    readonly Runtime runtime;
    readonly object gate = new();
    List<Waiter> waiting = new();
    readonly List<Action> posted = new();
    // Kept from frame to frame so that a frame allocates none: the posts being run, the waits
    // being looked at (swapped with the waiting list) and those that stay.
    readonly List<Action> running = new();
    List<Waiter>? spare = new();
    readonly List<Waiter> keep = new();
    static readonly AsyncLocal<Behaviour?> currentOwner = new();
    internal int mainThreadId;

    internal MainThreadScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        Context = new MainThreadContext(this);
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public SynchronizationContext Context { get; }

    /// <summary>The behaviour the running routine is tied to, if any.</summary>
    public static Behaviour? CurrentOwner => currentOwner.Value;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of routines waiting for a frame (diagnostics and tests).</summary>
    public int WaitingCount { get { lock (gate) return waiting.Count + posted.Count; } }

    internal void Post(Action a) { lock (gate) posted.Add(a); }

    internal void Enqueue(Action resume, Func<bool>? ready)
    {
        var w = new Waiter { resume = resume, ready = ready, owner = currentOwner.Value, notBeforeFrame = runtime.Time.frameCount + 1 };
        lock (gate) waiting.Add(w);
    }

    /// <summary>Resumes what is due this frame. Continuations queued meanwhile wait for the next frame.</summary>
    internal void RunPending()
    {
        List<Waiter> batch;
        lock (gate)
        {
            running.Clear();
            running.AddRange(posted);
            posted.Clear();
            batch = waiting;
            // (None spare when an error left the last pass: the list it had is not taken again.)
            waiting = spare ?? new List<Waiter>();
            spare = null;
        }
        foreach (var a in running) RunGuarded(a);
        running.Clear();
        keep.Clear();
        int frame = runtime.Time.frameCount;
        foreach (var w in batch)
        {
            if (w.owner != null && w.owner.IsDestroyed) continue; // the routine ends with its owner
            bool due = frame >= w.notBeforeFrame;
            if (due && w.ready != null)
            {
                try { due = w.ready(); }
                catch (Exception e) { runtime.Log.Exception(e, "Unhandled error in a wait condition"); continue; }
            }
            if (due) RunGuarded(w.resume); else keep.Add(w);
        }
        batch.Clear();
        lock (gate)
        {
            waiting.InsertRange(0, keep);
            spare = batch;
        }
        keep.Clear();
    }

    void RunGuarded(Action a)
    {
        try { a(); }
        catch (Exception e) { runtime.Errors.Add(e); runtime.Log.Exception(e, "Unhandled error in a routine continuation"); }
    }

    /// <summary>
    /// Starts a routine. Its errors are logged as an unhandled error of that routine; the returned
    /// task completes when the routine ends and never faults. With an owner, the routine ends
    /// (silently) when the owner is destroyed.
    /// </summary>
    public Task Run(Func<Task> routine, Behaviour? owner = null, string? name = null)
    {
        // Routines resume through this scheduler even when started under another context.
        if (IsMainThread && SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
        var prevOwner = currentOwner.Value;
        currentOwner.Value = owner;
        try { return Wrap(routine, name ?? routine.Method.Name); }
        finally { currentOwner.Value = prevOwner; }
    }

    async Task Wrap(Func<Task> routine, string name)
    {
        try { await routine(); }
        catch (Exception e) { runtime.Errors.Add(e); runtime.Log.Exception(e, $"Unhandled error in routine {name}"); }
    }

    sealed class MainThreadContext : SynchronizationContext
    {
        readonly MainThreadScheduler s;
        public MainThreadContext(MainThreadScheduler s) => this.s = s;
        public override void Post(SendOrPostCallback d, object? state) => s.Post(() => d(state));
        /// <summary>On the main thread at once; from another thread that thread waits for the next routine phase.</summary>
        public override void Send(SendOrPostCallback d, object? state)
        {
            if (s.IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            s.Post(() =>
            {
                try { d(state); }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            });
            done.Wait();
            if (error != null) throw new AggregateException(error);
        }
        public override SynchronizationContext CreateCopy() => this;
    }
}
