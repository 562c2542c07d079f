using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>One entry of the library list: the model's icon and name; a tap opens it.</summary>
public class ModelDataUI : vm
{
    public Image image = null!;
    public new Text name = null!;
    public ModelFile modelFile = new();
    public Button button = null!;

    /// <summary>The icon picture this entry loaded for itself; released with the entry.</summary>
    internal Texture2D? icon;

    /// <summary>Bound to the entry's button: starts loading the entry's model and returns at once.</summary>
    public void OnClick()
    {
        var ls = loadSave;
        if (ls == null) return;
        var record = modelFile;
        if (record is UnreadableRecord unreadable)
        {
            // What can be read of it: the model in its folder, if one is there.
            if (unreadable.Openable() is not { } model)
            {
                App.LevelEditor.ShowNotice($"{unreadable.name} cannot be read ({unreadable.problem}) and no model of it was found.");
                return;
            }
            record = model;
        }
        ls.StartLoad(record);
    }

    protected override void OnDestroy()
    {
        if (icon != null && EngineObject.Exists(icon)) EngineObject.DestroyImmediate(icon);
        icon = null;
    }
}
