/*
 * Names three ways of handling alpha; the default value is Opaque.
 */
namespace Stampwell.Engine.Rendering;

public enum AlphaMode { Opaque, Mask, Blend }
