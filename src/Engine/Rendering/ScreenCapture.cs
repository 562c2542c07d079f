namespace Stampwell.Engine.Rendering;

/// <summary>
/// Pictures of the whole screen as a frame shows it, user interface included. A picture is taken
/// at the end of the next frame that is drawn, once everything is on the screen and before it is
/// shown, since only then does the screen hold a whole frame.
/// </summary>
public static class ScreenCapture
{
    /// <summary>A runtime's requests waiting for the next drawn frame.</summary>
    sealed class Pending
    {
        public readonly List<TaskCompletionSource<Texture2D>> waiting = new();
    }

    /// <summary>
    /// Asks for a picture of the screen as the next drawn frame shows it: an opaque picture of
    /// the screen's size, which then belongs to the caller. The task ends after that frame; it
    /// fails at once when no graphics device draws this runtime.
    /// </summary>
    public static Task<Texture2D> CaptureScreenshotAsTextureAsync()
    {
        var runtime = Runtime.Current;
        if (!RenderSystem.IsInstalled(runtime))
            return Task.FromException<Texture2D>(new InvalidOperationException("There is no screen to take a picture of: no graphics device draws this app."));
        var request = new TaskCompletionSource<Texture2D>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = runtime.GetOrAdd<Pending>();
        lock (pending.waiting) pending.waiting.Add(request);
        return request.Task;
    }

    /// <summary>Called by the render system when a frame is wholly drawn: answers the waiting requests.</summary>
    internal static void FrameDrawn(Runtime runtime, RenderDevice device)
    {
        var pending = runtime.Get<Pending>();
        if (pending == null) return;
        TaskCompletionSource<Texture2D>[] requests;
        lock (pending.waiting)
        {
            if (pending.waiting.Count == 0) return;
            requests = pending.waiting.ToArray();
            pending.waiting.Clear();
        }
        try
        {
            foreach (var r in requests) r.SetResult(ReadScreen(device));
        }
        catch (Exception e)
        {
            foreach (var r in requests) r.TrySetException(e);
        }
    }

    static Texture2D ReadScreen(RenderDevice device)
    {
        int w = device.ScreenWidth, h = device.ScreenHeight;
        var previous = RenderTexture.active;
        RenderTexture.active = null;
        try
        {
            // The screen's own alpha says nothing about what is seen: the picture is opaque.
            var picture = new Texture2D(w, h, TextureFormat.RGB24) { name = "Screenshot" };
            picture.ReadPixels(new RectF(0, 0, w, h), 0, 0, false);
            picture.Apply();
            return picture;
        }
        finally { RenderTexture.active = previous; }
    }
}
