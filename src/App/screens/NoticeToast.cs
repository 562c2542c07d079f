using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Shows the painting editor's notices for a few seconds at the bottom of the screen.</summary>
public class NoticeToast : Behaviour
{
    public Text label = null!;
    public GameObject panel = null!;
    public float seconds = 5f;
    float until;

    protected override void Awake()
    {
        LevelEditor.Notice += Show;
        panel.SetActive(false);
    }

    protected override void OnDestroy() => LevelEditor.Notice -= Show;

    public void Show(string text)
    {
        label.text = text;
        panel.SetActive(true);
        until = Time.time + seconds;
    }

    protected override void Update()
    {
        if (panel.activeSelf && Time.time >= until) panel.SetActive(false);
    }
}
