using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Shows the painting editor's notices for a few seconds at the bottom of the screen; a new one
/// takes the place of the one shown. Notices raised before the screen was built (the start-up's)
/// are shown one after the other.
/// </summary>
public class NoticeToast : Behaviour
{
    public Text label = null!;
    public GameObject panel = null!;
    public float seconds = 5f;
    float until;
    readonly Queue<string> waiting = new();

    protected override void Awake()
    {
        LevelEditor.Notice += Show;
        panel.SetActive(false);
        foreach (var text in LevelEditor.TakePendingNotices()) waiting.Enqueue(text);
        if (waiting.Count > 0) Show(waiting.Dequeue());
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
        if (!panel.activeSelf || Time.time < until) return;
        panel.SetActive(false);
        if (waiting.Count > 0) Show(waiting.Dequeue());
    }
}
