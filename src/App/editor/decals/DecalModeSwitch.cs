using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The rail's switch between the two ways a decal reaches the texture: a click toggles the painting
/// editor's <see cref="LevelEditor.decalMode"/>, and the tile always names and shows the mode in force.
/// </summary>
public class DecalModeSwitch : Behaviour
{
    public const string SurfaceLabel = "On the surface";
    public const string FlatLabel = "Flat in texture";

    public Button button = null!;
    public Text label = null!;
    public Image icon = null!;
    public Sprite? surfaceIcon, flatIcon;

    protected override void Awake() => button.onClick.AddListener(Toggle);

    /// <summary>Switches to the other mode.</summary>
    public void Toggle()
    {
        if (vm.LevelEditor is not { } editor) return;
        editor.decalMode = editor.decalMode == DecalMode.Surface ? DecalMode.Flat : DecalMode.Surface;
        Show();
    }

    protected override void Update() => Show();

    void Show()
    {
        if (vm.LevelEditor is not { } editor) return;
        bool surface = editor.decalMode == DecalMode.Surface;
        var text = surface ? SurfaceLabel : FlatLabel;
        if (label.text != text) label.text = text;
        var sprite = surface ? surfaceIcon : flatIcon;
        if (icon.sprite != sprite) icon.sprite = sprite;
    }
}
