/*
 * Names the wrap choices a texture holds; Repeat, the zero value, is its default.
 */
namespace Stampwell.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp }
