using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// An in-app modal box with a title, a message and one "OK" button (or a button for each of a few
/// choices), drawn on its own top canvas over a dimmed screen. Several boxes stack (the newest on
/// top); each button closes its own box and runs its own callback. Enter presses the first choice,
/// Tab and Shift+Tab move the focus between the buttons (<see cref="FocusScope"/>).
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

    public static Canvas Show(string title, string message, Action? onOk) => Ask(title, message, ("OK", onOk));

    /// <summary>
    /// A box with a button for each choice, the first rightmost (the one a person reads as the
    /// answer); each button is named after its label, closes the box and runs its own callback.
    /// </summary>
    public static Canvas Ask(string title, string message, params (string label, Action? chosen)[] choices)
    {
        if (choices.Length == 0) throw new ArgumentException("A box needs at least one button.", nameof(choices));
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
        float right = 28;
        for (int i = 0; i < choices.Length; i++)
        {
            var (label, chosen) = choices[i];
            float width = Math.Max(160, label.Length * 14 + 40);
            var button = UIFactory.Button(prt, label, label, null, i == 0 ? UITheme.accent : UITheme.control);
            UIFactory.Place(button.targetGraphic!.rectTransform, new Vector2(1, 0), new Vector2(-right, 28), new Vector2(width, 52));
            right += width + 16;
            button.onClick.AddListener(() =>
            {
                if (!EngineObject.Exists(canvas)) return;
                open.Remove(canvas);
                canvas.gameObject.SetActive(false);
                EngineObject.Destroy(canvas.gameObject);
                chosen?.Invoke();
            });
        }
        // Wide enough for its buttons.
        prt.sizeDelta = new Vector2(Math.Max(720, right + 28), prt.sizeDelta.Y);
        // Enter answers with the first choice; Tab moves between the buttons.
        var keys = canvas.gameObject.AddComponent<FocusScope>();
        keys.defaultButton = ButtonOf(canvas, choices[0].label);
        keys.arrowsMoveFocus = true;
        open.Add(canvas);
        return canvas;
    }

    /// <summary>The "OK" button of an open box.</summary>
    public static Button OkButton(Canvas box) => ButtonOf(box, "OK");

    /// <summary>The button of an open box with the given label.</summary>
    public static Button ButtonOf(Canvas box, string label) => box.transform.Find("Panel/" + label)!.gameObject.GetComponent<Button>()!;
}
