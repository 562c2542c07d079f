using Stampwell.Engine.Frames;

namespace Stampwell.Engine.Rendering;

/// <summary>The assets of the loaded screens as a whole.</summary>
public static class Resources
{
    /// <summary>
    /// Lets go of the assets nothing refers to any more (meshes, pictures and their GPU copies left
    /// behind by a screen that was closed): a full garbage collection, then the next frame, in
    /// which the GPU copies freed by it are released.
    /// </summary>
    /// <remarks>
    /// It does not wait for the finalizers: a graphics resource that was never disposed hands its
    /// release to the drawing thread, which is this one, and would wait on it for ever.
    /// </remarks>
    public static async Task UnloadUnusedAssets()
    {
        GC.Collect();
        await Wait.NextFrame();
    }
}
