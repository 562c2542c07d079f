using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Sits on a decal button: its picture is the decal that the button chooses, <see cref="kind"/> what that decal does.</summary>
public class SelectDecal : Behaviour
{
    public LevelEditor? _levelEditor;
    public Sprite? Img;
    /// <summary>What the chosen decal does (set by the screen from the decal's entry).</summary>
    public DecalKind kind;

    /// <summary>The painting editor of the editor screen, from the registry; none until it is there.</summary>
    static LevelEditor? Editor => EngineObject.Exists(vm.LevelEditor) ? vm.LevelEditor : null;

    protected override void Start()
    {
        _levelEditor = Editor;
        Img = gameObject.GetComponent<Image>()?.sprite;
    }

    /// <summary>Bound to the decal button's click.</summary>
    public void SendDecal()
    {
        foreach (var a in GameObject.FindObjectsOfType<Animator>())
            if (a.HasState("up")) a.Play("up");
        _levelEditor ??= Editor;
        _levelEditor?.SelectDecal(Img, kind);
    }
}
