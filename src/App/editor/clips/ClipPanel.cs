using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The animation controls of the editor screen: a play/pause button on the tool rail (above the
/// button that slides the rail away) and, beside the rail at the top of the 3D view, the list of
/// the model's clips. Both stay hidden until a model with clips is shown.
/// </summary>
internal static class ClipPanel
{
    public const float ListWidth = 280, ListHeight = 360;

    public static ClipControls Build(EditorPanels ui)
    {
        var play = ui.AddRailButton("Play", "play", "Play or pause the animation");

        var panel = UIFactory.Panel(ui.canvas.transform, "Animations", UITheme.panel, 12);
        UIFactory.Place(panel.rectTransform, new Vector2(0, 1), new Vector2(EditorPanels.Gap * 2 + EditorPanels.RailWidth, -(EditorPanels.TopBar + EditorPanels.Gap)),
            new Vector2(ListWidth, ListHeight), new Vector2(0, 1));
        ui.layout.clipList = panel.rectTransform;
        var title = UIFactory.Text(panel.transform, "Title", "Animations", 22, TextAnchor.MiddleLeft);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(18, -8), new Vector2(ListWidth - 36, 36), new Vector2(0, 1));
        var scroll = UIFactory.ScrollView(panel.transform, "Clips", out var content, 6);
        UIFactory.Stretch((RectTransform)scroll.transform, 12, 12, 12, 52);

        var go = new GameObject("Clip Controls");
        go.SetActive(false);
        var controls = go.AddComponent<ClipControls>();
        controls.playButton = play;
        controls.playIcon = play.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        controls.playSprite = AppAssets.Icon("play");
        controls.pauseSprite = AppAssets.Icon("pause");
        controls.listPanel = panel.gameObject;
        controls.list = content;
        play.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        go.SetActive(true);
        return controls;
    }
}
