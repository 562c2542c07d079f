using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Sits on a model the general importer read when the file held more than is shown (points and
/// lines beside its surfaces): what the user is told once it has opened.
/// </summary>
public sealed class ImportNotice : Component
{
    /// <summary>"312 points and 40 lines are not shown; Stampwell paints surfaces."</summary>
    public string text = "";
}
