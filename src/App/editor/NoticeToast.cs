using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Shows the painting editor's notices for a few seconds at the bottom of the screen; a new one
/// takes the place of the one shown. Notices raised before the screen was built (the start-up's)
/// are shown one after the other. A notice's seconds count from the first frame drawn with it on
/// screen, so that one raised while the start is slow (no frame drawn yet) is still seen.
/// </summary>
public class NoticeToast : Behaviour
{
    public Text label = null!;
    public GameObject panel = null!;
    public float seconds = 5f;
    float until;
    /// <summary>Frames drawn when the notice shown was put up; its seconds start once a frame more is drawn.</summary>
    int drawnAtShow;
    bool counting;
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
        drawnAtShow = Time.drawnFrameCount;
        counting = false;
    }

    protected override void Update()
    {
        if (!panel.activeSelf) return;
        if (!counting)
        {
            if (Time.drawnFrameCount <= drawnAtShow) return;
            counting = true;
            until = Time.time + seconds;
        }
        if (Time.time < until) return;
        panel.SetActive(false);
        if (waiting.Count > 0) Show(waiting.Dequeue());
    }
}
