using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// An in-app modal box with a title, a message and one "OK" button, drawn on its own top canvas
/// over a dimmed screen. Several boxes stack (the newest on top); each "OK" closes its own box and
/// runs its own callback.
/// </summary>
public static class MessageBox
{
    /// <summary>A runtime's open boxes, oldest first.</summary>
    sealed class Open
    {
        public readonly List<Canvas> boxes = new();
    }

    /// <summary>Open boxes of the current runtime, oldest first.</summary>
    public static IReadOnlyList<Canvas> Boxes
    {
        get
        {
            var open = Runtime.CurrentOrNull?.Get<Open>()?.boxes;
            if (open == null) return Array.Empty<Canvas>();
            open.RemoveAll(b => !EngineObject.Exists(b));
            return open.ToList();
        }
    }

    public static Canvas Show(string title, string message, Action? onOk)
    {
        int depth = Boxes.Count;
        var open = Runtime.Current.GetOrAdd<Open>().boxes;
        var canvas = UIFactory.Canvas("MessageBox", 3000 + depth);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        // The dimmed backdrop takes every press so that nothing below reacts.
        UIFactory.Image(root, "Backdrop", UITheme.overlayDim);
        var panel = UIFactory.Panel(root, "Panel", UITheme.panel, 14);
        var prt = panel.rectTransform;
        float offset = depth * 28;
        UIFactory.Place(prt, new Vector2(0.5f, 0.5f), new Vector2(offset, -offset), new Vector2(720, 300), new Vector2(0.5f, 0.5f));
        var accent = UIFactory.Panel(prt, "Accent", UITheme.accent, 2);
        UIFactory.Place(accent.rectTransform, new Vector2(0, 1), new Vector2(24, -24), new Vector2(6, 34));
        var t = UIFactory.Text(prt, "Title", title, UITheme.titleSize, TextAnchor.MiddleLeft);
        t.bold = true;
        UIFactory.Place(t.rectTransform, new Vector2(0, 1), new Vector2(44, -24), new Vector2(650, 34));
        var m = UIFactory.Text(prt, "Message", message, UITheme.fontSize, TextAnchor.UpperLeft, UITheme.text);
        UIFactory.Stretch(m.rectTransform, 44, 96, 32, 80);
        // The box grows with its message, up to most of the screen.
        prt.sizeDelta = new Vector2(720, Math.Clamp(80 + 96 + m.preferredHeight + 8, 260, 900));
        var ok = UIFactory.Button(prt, "OK", "OK", null, UITheme.accent);
        UIFactory.Place(ok.targetGraphic!.rectTransform, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(160, 52));
        ok.onClick.AddListener(() =>
        {
            if (!EngineObject.Exists(canvas)) return;
            open.Remove(canvas);
            canvas.gameObject.SetActive(false);
            EngineObject.Destroy(canvas.gameObject);
            onOk?.Invoke();
        });
        open.Add(canvas);
        return canvas;
    }

    /// <summary>The "OK" button of an open box.</summary>
    public static Button OkButton(Canvas box) => box.transform.Find("Panel/OK")!.gameObject.GetComponent<Button>()!;
}
