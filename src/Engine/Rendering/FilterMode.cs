/*
 * Two texture sampling choices: the nearest texel, or a blend of neighbouring texels.
 */
namespace Stampwell.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
