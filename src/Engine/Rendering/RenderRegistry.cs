using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// What a runtime's frame draws: the renderers, cameras and screen overlays that take part now
/// (enabled, on active objects). They join when they are enabled and leave when they are disabled
/// or destroyed, so a frame does not walk the scene to find them; it asks for them in hierarchy
/// order, the order a walk of the loaded screens would meet them. That order is kept, and worked
/// out again only after the members or the hierarchy changed (<see cref="ScreenManager.hierarchyVersion"/>).
/// </summary>
internal sealed class RenderRegistry
{
    /// <summary>The members of one kind, and their hierarchy order as last worked out.</summary>
    sealed class Members<T> where T : class
    {
        readonly List<T> members = new();
        readonly List<T> ordered = new();
        ScreenManager? orderedFor;
        long orderedAt;
        bool changed = true;

        public void Set(T item, bool takesPart)
        {
            if (!takesPart) { if (members.Remove(item)) changed = true; return; }
            if (members.Contains(item)) return;
            members.Add(item);
            changed = true;
        }

        /// <summary>The kept order, worked out again first when it may be out of date.</summary>
        public IReadOnlyList<T> Ordered(ScreenManager screens)
        {
            if (changed || !ReferenceEquals(orderedFor, screens) || orderedAt != screens.hierarchyVersion)
            {
                HierarchyOrder.Sort(members, screens, ordered);
                changed = false;
                orderedFor = screens;
                orderedAt = screens.hierarchyVersion;
            }
            return ordered;
        }

        public void InOrder(ScreenManager screens, List<T> into)
        {
            var order = Ordered(screens);
            into.Clear();
            for (int i = 0; i < order.Count; i++) into.Add(order[i]);
        }
    }

    readonly Members<Renderer> renderers = new();
    readonly Members<Camera> cameras = new();
    readonly Members<IScreenOverlay> overlays = new();

    public static RenderRegistry Of(Runtime runtime) => runtime.GetOrAdd<RenderRegistry>();

    public static RenderRegistry Current => Of(Runtime.Current);

    public void Set(Renderer r, bool takesPart) => renderers.Set(r, takesPart);
    public void Set(Camera c, bool takesPart) => cameras.Set(c, takesPart);
    public void Set(IScreenOverlay o, bool takesPart) => overlays.Set(o, takesPart);

    /// <summary>The renderers that take part, in hierarchy order.</summary>
    public void Renderers(ScreenManager screens, List<Renderer> into) => renderers.InOrder(screens, into);

    /// <summary>The cameras that take part, in hierarchy order.</summary>
    public void Cameras(ScreenManager screens, List<Camera> into) => cameras.InOrder(screens, into);

    /// <summary>The cameras that take part, in hierarchy order, as kept (read it before the next change).</summary>
    public IReadOnlyList<Camera> CamerasInOrder(ScreenManager screens) => cameras.Ordered(screens);

    /// <summary>The screen overlays that take part, in hierarchy order.</summary>
    public void Overlays(ScreenManager screens, List<IScreenOverlay> into) => overlays.InOrder(screens, into);
}
