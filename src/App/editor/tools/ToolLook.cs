namespace Stampwell.App;

/// <summary>
/// How a tool shows on the rail: the tile's object <paramref name="name"/>, its icon, its label and
/// the hint its tooltip gives. A tool that <paramref name="standsAlone"/> has a tile of its own that
/// is switched on over whichever tool is chosen; the others are the tool group, one chosen at a time.
/// </summary>
public sealed record ToolLook(string name, string icon, string label, string hint, bool standsAlone = false);
