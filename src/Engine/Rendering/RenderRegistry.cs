using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// What a runtime's frame draws: the renderers, cameras and screen overlays that take part now
/// (enabled, on active objects). They join when they are enabled and leave when they are disabled
/// or destroyed, so a frame does not walk the scene to find them; it asks for them in hierarchy
/// order, the order a walk of the loaded screens would meet them.
/// </summary>
internal sealed class RenderRegistry
{
    readonly List<Renderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<IScreenOverlay> overlays = new();

    public static RenderRegistry Of(Runtime runtime) => runtime.GetOrAdd<RenderRegistry>();

    public static RenderRegistry Current => Of(Runtime.Current);

    public void Set(Renderer r, bool takesPart) => Set(renderers, r, takesPart);
    public void Set(Camera c, bool takesPart) => Set(cameras, c, takesPart);
    public void Set(IScreenOverlay o, bool takesPart) => Set(overlays, o, takesPart);

    static void Set<T>(List<T> list, T item, bool takesPart) where T : class
    {
        if (!takesPart) { list.Remove(item); return; }
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>The renderers that take part, in hierarchy order.</summary>
    public void Renderers(ScreenManager screens, List<Renderer> into) => HierarchyOrder.Sort(renderers, screens, into);

    /// <summary>The cameras that take part, in hierarchy order.</summary>
    public void Cameras(ScreenManager screens, List<Camera> into) => HierarchyOrder.Sort(cameras, screens, into);

    /// <summary>The screen overlays that take part, in hierarchy order.</summary>
    public void Overlays(ScreenManager screens, List<IScreenOverlay> into) => HierarchyOrder.Sort(overlays, screens, into);
}
