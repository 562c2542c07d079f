namespace Stampwell.Engine.Rendering;

/// <summary>
/// How a material with <see cref="AlphaMode.Blend"/> is put over what was drawn before it: alpha
/// "over" (the usual), its colour alone (the target's alpha left as it was), or its alpha alone,
/// keeping the larger of the two (a coverage mask that strokes fill without building up).
/// </summary>
public enum BlendMode { Over, ColourOnly, AlphaMax }
