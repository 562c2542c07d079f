using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>The Undo and Redo buttons: greyed out when there is nothing to undo or redo, their tooltips naming the step ("Undo move decal").</summary>
public class HistoryButtons : Behaviour
{
    public HistoryRecorder recorder = null!;
    public Button undo = null!, redo = null!;

    public const string NothingToUndo = "Nothing to undo", NothingToRedo = "Nothing to redo";

    protected override void Awake()
    {
        undo.onClick.AddListener(() => recorder.Undo());
        redo.onClick.AddListener(() => recorder.Redo());
    }

    protected override void LateUpdate()
    {
        var h = recorder.history;
        Show(undo, h.canUndo, TipFor(ref undoTip, h.undoName, "Undo ", NothingToUndo));
        Show(redo, h.canRedo, TipFor(ref redoTip, h.redoName, "Redo ", NothingToRedo));
    }

    // The tip shown last with the step's name it was made for: made again only when the name changes.
    (string? name, string tip) undoTip = (null, NothingToUndo), redoTip = (null, NothingToRedo);

    static string TipFor(ref (string? name, string tip) last, string? name, string verb, string none)
    {
        if (name != last.name) last = (name, name is { } n ? verb + n : none);
        return last.tip;
    }

    static void Show(Button b, bool can, string tip)
    {
        if (b.interactable != can) b.interactable = can;
        if (b.gameObject.GetComponent<BarButton>() is { } bar) bar.tip = tip;
        else if (b.gameObject.GetComponent<Tooltip>() is { } t) t.text = tip;
    }
}
