using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// What an entry of the library list shows over its icon for a record that cannot be read: that
/// it cannot be read and why, and what can be done: open the model found in its folder (when one
/// was found) and remove it with its files, which asks first.
/// </summary>
public class UnreadableEntry : vm
{
    public UnreadableRecord record = null!;
    public Text label = null!;
    /// <summary>Shown only when a model was found in the record's folder.</summary>
    public Button openButton = null!;
    public Button removeButton = null!;
    /// <summary>The question asked before removing, with its two answers.</summary>
    public GameObject confirm = null!;
    public Text question = null!;
    public Button confirmButton = null!;
    public Button keepButton = null!;

    /// <summary>Puts the controls of an unreadable record on a new entry of the list.</summary>
    public static UnreadableEntry Dress(ModelDataUI entry, UnreadableRecord record)
    {
        var over = UIFactory.Panel(entry.transform, "Unreadable", new Color(0.32f, 0.12f, 0.12f, 0.94f), 10);
        UIFactory.Stretch(over.rectTransform, 8, 48, 8, 8);
        var e = over.gameObject.AddComponent<UnreadableEntry>();
        e.record = record;
        e.label = UIFactory.Text(over.transform, "Why", $"This record cannot be read: {record.problem}.", 16, TextAnchor.UpperCenter, UITheme.text);
        e.label.wrap = true;
        UIFactory.Stretch(e.label.rectTransform, 8, 96, 8, 8);
        e.openButton = UIFactory.Button(over.transform, "Open Model", "Open its model", e.Open);
        Row(e.openButton, 48);
        e.openButton.gameObject.SetActive(record.gltf != null);
        e.removeButton = UIFactory.Button(over.transform, "Remove", "Remove…", e.Ask);
        Row(e.removeButton, 6);

        var ask = UIFactory.Panel(over.transform, "Confirm", new Color(0.18f, 0.08f, 0.08f, 0.98f), 10);
        UIFactory.Stretch(ask.rectTransform);
        e.confirm = ask.gameObject;
        e.question = UIFactory.Text(ask.transform, "Question", $"Remove {record.name} and all its files?", 16, TextAnchor.UpperCenter, UITheme.text);
        e.question.wrap = true;
        UIFactory.Stretch(e.question.rectTransform, 8, 96, 8, 8);
        e.confirmButton = UIFactory.Button(ask.transform, "Remove It", "Remove", e.Remove, new Color(0.62f, 0.16f, 0.16f));
        Row(e.confirmButton, 48);
        e.keepButton = UIFactory.Button(ask.transform, "Keep It", "Keep", e.Keep);
        Row(e.keepButton, 6);
        e.confirm.SetActive(false);
        return e;
    }

    static void Row(Button b, float fromBottom)
    {
        var rt = (RectTransform)b.transform;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = new Vector2(1, 0); rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(-16, 38); rt.anchoredPosition = new Vector2(8, fromBottom);
    }

    /// <summary>Opens the model found in the record's folder.</summary>
    public void Open()
    {
        var ls = loadSave;
        if (ls == null || record.Openable() is not { } model) return;
        Runtime.Current.Scheduler.Run(() => ls.Load(model), ls, "Load");
    }

    /// <summary>Asks whether to remove the record and its files.</summary>
    public void Ask() => confirm.SetActive(true);

    /// <summary>Keeps the record: the question goes.</summary>
    public void Keep() => confirm.SetActive(false);

    /// <summary>Removes the record and its model folder, then lists the library again; a notice says what happened.</summary>
    public void Remove()
    {
        confirm.SetActive(false);
        try { record.Remove(); }
        catch (Exception e)
        {
            Debug.LogException(e, "Removing the unreadable record " + record.json);
            App.LevelEditor.ShowNotice($"Could not remove {record.name}: {FailureText.Of(e)}");
            loadSave?.RefreshDirs();
            return;
        }
        Debug.Log("removed the unreadable record " + record.json + " and its folder");
        App.LevelEditor.ShowNotice($"Removed {record.name}");
        loadSave?.RefreshDirs();
    }
}
