namespace Stampwell.App;

/// <summary>The painting editor's state in one runtime that outlives its screen: the camera lock and who hears the notices.</summary>
public sealed class LevelEditorState
{
    /// <summary>True while a press on the model or the live decal holds the camera; a press beside it frees the camera to orbit.</summary>
    public bool lockCam = true;

    /// <summary>Raised with a short text the user should read.</summary>
    public event Action<string>? Notice;

    /// <summary>Tells the listeners a notice; false when none listens.</summary>
    internal bool Tell(string text)
    {
        var shown = Notice;
        if (shown == null) return false;
        shown(text);
        return true;
    }
}
