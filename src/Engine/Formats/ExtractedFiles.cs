using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Sits on a model read from an archive and removes the folders the archive was unpacked into when
/// the model is destroyed (closed). Folders left by a run that ended first are removed at the next
/// start (<see cref="ModelReader.RemoveLeftovers"/>).
/// </summary>
public sealed class ExtractedFiles : Behaviour
{
    [NonCopied] readonly List<string> folders = new();

    /// <summary>The unpacked folders of this model, outermost archive first.</summary>
    public IReadOnlyList<string> Folders => folders;

    internal void Add(IEnumerable<string> more) => folders.AddRange(more);

    protected internal override void OnDestroy()
    {
        foreach (var f in folders) ModelReader.RemoveFolder(f);
        folders.Clear();
    }
}
