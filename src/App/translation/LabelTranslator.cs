using Stampwell.Engine;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Translates the texts that code sets on labels once their screen is up (notices, the hint line,
/// dialog titles and buttons, message boxes, the file browser, tooltips) through
/// <see cref="TranslationManager.Translate"/>: a known translation at once, else when it arrives,
/// provided the label still shows that text. Texts set while a screen is being built are left to
/// the walk over the loaded screen. A text asked for already is not asked for again until its answer is in.
/// </summary>
internal sealed class LabelTranslator : ITextTranslator
{
    public void TextChanged(Text label, string text)
    {
        if (text.Length == 0 || Runtime.CurrentOrNull is not { } runtime || runtime.Screens.isBuilding) return;
        if (TranslationManager.isApplying || TranslationManager.IsTranslation(text)) return;
        var task = Ask(text, runtime);
        if (task.IsCompletedSuccessfully) { TranslationManager.Show(label, task.Result); return; }
        runtime.Scheduler.Run(() => ShowWhenIn(label, text, task), null, "Translate label");
    }

    public string Shown(string text)
    {
        if (text.Length == 0 || Runtime.CurrentOrNull is not { } runtime || TranslationManager.IsTranslation(text)) return text;
        var task = Ask(text, runtime);
        return task.IsCompletedSuccessfully ? task.Result : text;
    }

    /// <summary>The translation of a text, asked for once per runtime while its answer is not in.</summary>
    static Task<string> Ask(string text, Runtime runtime)
    {
        var asking = AppState.Of(runtime).Translation.asking;
        if (asking.TryGetValue(text, out var pending)) return pending;
        var task = TranslationManager.Translate(text);
        if (!task.IsCompleted)
        {
            asking[text] = task;
            runtime.Scheduler.Run(async () =>
            {
                try { await task; }
                finally { asking.Remove(text); }
            }, null, "Translate text");
        }
        return task;
    }

    static async Task ShowWhenIn(Text label, string text, Task<string> task)
    {
        var shown = await task;
        if (EngineObject.Exists(label) && label.translatable && label.text == text) TranslationManager.Show(label, shown);
    }
}
