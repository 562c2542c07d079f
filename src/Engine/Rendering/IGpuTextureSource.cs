using Microsoft.Xna.Framework.Graphics;

namespace Stampwell.Engine.Rendering;

/// <summary>A texture that lives on the GPU itself (render targets).</summary>
internal interface IGpuTextureSource
{
    Microsoft.Xna.Framework.Graphics.Texture2D GetGpuTexture(GraphicsDevice device);
}
