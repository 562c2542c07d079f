namespace Stampwell.Engine.Scenes;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;

    public override string name { get => gameObject.name; set => gameObject.name = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component is added (Behaviours get Awake after this).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is destroyed, before it is detached.</summary>
    internal virtual void OnDetached() { }

    /// <summary>Copies this component's state onto a fresh component of the same type (tree copies).</summary>
    internal virtual void CopyTo(Component target, CloneMap map) => CloneMap.CopyFields(this, target, map);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { gameObject.DestroyNowInternal(); return; }
        gameObject.RemoveComponent(this);
    }
}
