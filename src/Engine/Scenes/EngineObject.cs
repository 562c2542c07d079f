namespace Stampwell.Engine.Scenes;

/// <summary>
/// Base of everything the engine owns (scene objects and their components).
/// A destroyed object still exists as a C# reference but counts as none:
/// use <see cref="Exists"/> wherever a reference may outlive its object.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    /// <summary>True once the object has been destroyed (at once or at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction was requested; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public virtual string name { get; set; } = "";

    /// <summary>The engine's existence test: false for none and for destroyed objects.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!Exists(o)) return;
        o.IsDestroyPending = true;
        Runtime.Current.QueueDestroy(o);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!Exists(o)) return;
        o.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}
