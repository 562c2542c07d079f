using Microsoft.Xna.Framework.Graphics;
using XnaTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A picture that lives on the GPU and that cameras draw into (a render target). Its pixels are
/// read back with <see cref="Texture2D.ReadPixels"/> while it is <see cref="active"/>.
/// </summary>
public sealed class RenderTexture : Texture, IGpuTextureSource
{
    /// <summary>A runtime's active render target and its pool of free temporary ones.</summary>
    sealed class State
    {
        public RenderTexture? active;
        public readonly List<RenderTexture> pool = new();
    }

    RenderTarget2D? target;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width < 1 || height < 1) throw new ArgumentException($"A render texture needs a positive size, not {width} x {height}.");
        if (depth != 0 && depth != 16 && depth != 24 && depth != 32) throw new ArgumentException($"Depth buffer bits must be 0, 16 or 24, not {depth}.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
        name = "";
    }

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24.</summary>
    public int depth { get; }
    public RenderTextureFormat format { get; }

    /// <summary>Whether the GPU side exists.</summary>
    public bool IsCreated() => target is { IsDisposed: false };

    /// <summary>Makes the GPU side now (else it is made on first use).</summary>
    public bool Create()
    {
        if (IsDestroyed) throw new InvalidOperationException("The render texture was destroyed.");
        // Without a device yet (logic tests, a host still starting) the target is made on first use.
        if (!RenderSystem.IsInstalled(Runtime.Current)) return true;
        GetRenderTarget(RenderSystem.DeviceOf(Runtime.Current));
        return true;
    }

    /// <summary>Frees the GPU side; it is made again on next use (contents lost).</summary>
    public void Release()
    {
        target?.Dispose();
        target = null;
    }

    protected override void ReleaseGpu() => Release();

    /// <summary>The render target itself (made on first use).</summary>
    internal RenderTarget2D GetRenderTarget(GraphicsDevice device)
    {
        if (IsDestroyed) throw new InvalidOperationException("The render texture was destroyed.");
        if (target == null || target.IsDisposed || target.GraphicsDevice != device)
        {
            target?.Dispose();
            var df = depth switch { 0 => DepthFormat.None, 16 => DepthFormat.Depth16, _ => DepthFormat.Depth24Stencil8 };
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, df, 0, RenderTargetUsage.PreserveContents);
        }
        return target;
    }

    XnaTexture2D IGpuTextureSource.GetGpuTexture(GraphicsDevice device) => GetRenderTarget(device);

    /// <summary>The render target that pixel reads come from in the current runtime; none means the screen.</summary>
    public static RenderTexture? active
    {
        get
        {
            var s = Runtime.Current.GetOrAdd<State>();
            if (s.active != null && s.active.IsDestroyed) s.active = null;
            return s.active;
        }
        set => Runtime.Current.GetOrAdd<State>().active = value;
    }

    /// <summary>A render target from the current runtime's pool of free ones, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var pool = Runtime.Current.GetOrAdd<State>().pool;
        for (int i = 0; i < pool.Count; i++)
        {
            var r = pool[i];
            if (r.IsDestroyed) { pool.RemoveAt(i--); continue; }
            if (r.width == width && r.height == height && r.depth == depthBuffer && r.format == format)
            {
                pool.RemoveAt(i);
                return r;
            }
        }
        return new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer" };
    }

    /// <summary>Gives a temporary render target back to the pool (a few are kept; older ones are freed).</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (!Exists(temp)) return;
        var s = Runtime.Current.GetOrAdd<State>();
        if (s.active == temp) s.active = null;
        if (s.pool.Contains(temp)) return;
        s.pool.Add(temp);
        while (s.pool.Count > 4) { DestroyImmediate(s.pool[0]); s.pool.RemoveAt(0); }
    }
}
