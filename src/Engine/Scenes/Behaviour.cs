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
                if (value) { enabledCalled = true; Invoke(OnEnable); }
                else if (enabledCalled) { enabledCalled = false; Invoke(OnDisable); }
            }
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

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

    internal void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Runtime.Current.ReportBehaviourError(this, e); }
    }

    /// <summary>Starts an async routine tied to this behaviour: it ends when the behaviour is destroyed.</summary>
    public Task StartRoutine(Func<Task> routine, string? name = null) => Runtime.Current.Scheduler.Run(routine, this, name ?? GetType().Name);
}
