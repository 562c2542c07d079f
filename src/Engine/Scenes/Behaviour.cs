namespace Stampwell.Engine.Scenes;

/// <summary>
/// A component the engine calls: created (Awake, at once when added), first frame (Start, on the
/// next frame), every frame (Update), after all updates (LateUpdate), paused (OnApplicationPause) and
/// destroyed (OnDestroy). The enabled switch stops the per-frame calls.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool awoken, started, enabledCalled;
    internal int awakeFrame;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (awoken && !IsDestroyed && gameObject.activeInHierarchy)
            {
                if (value) CallEnable();
                else if (enabledCalled) CallDisable();
            }
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>The behaviour starts taking part (enabled on an active object): the engine's bookkeeping, then its own call.</summary>
    internal void CallEnable()
    {
        enabledCalled = true;
        TakePart(true);
        Invoke(OnEnable);
    }

    /// <summary>The behaviour stops taking part: its own call, then the engine's bookkeeping.</summary>
    internal void CallDisable()
    {
        enabledCalled = false;
        Invoke(OnDisable);
        TakePart(false);
    }

    /// <summary>
    /// The engine's side of joining and leaving: the kinds that the frame draws register here,
    /// whatever the behaviour's own enable and disable calls do. Screen overlays join the frame's
    /// overlays.
    /// </summary>
    internal virtual void TakePart(bool on)
    {
        if (this is Rendering.IScreenOverlay o) Rendering.RenderRegistry.Current.Set(o, on);
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && _enabled && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // The per-frame calls as delegates, made once.
    Action? update, lateUpdate;

    internal void CallUpdate() => Invoke(update ??= Update);
    internal void CallLateUpdate() => Invoke(lateUpdate ??= LateUpdate);

    internal void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Runtime.Current.ReportBehaviourError(this, e); }
    }

    /// <summary>Starts an async routine tied to this behaviour: it ends when the behaviour is destroyed.</summary>
    public Task StartRoutine(Func<Task> routine, string? name = null) => Runtime.Current.Scheduler.Run(routine, this, name ?? GetType().Name);
}
