namespace Stampwell.Engine.UI;

/// <summary>
/// Shows the interface in the user's language: the labels hand it every text that code sets on them
/// (<see cref="Text.translatable"/> ones), and tooltips ask it for the words they show. An app
/// installs one in <see cref="Text.translator"/>; without one every text shows as written.
/// </summary>
public interface ITextTranslator
{
    /// <summary>
    /// Code has just set <paramref name="text"/> on <paramref name="label"/>: the translator may put
    /// its translation there, at once or when it has it (if the label still shows that text then).
    /// </summary>
    void TextChanged(Text label, string text);

    /// <summary>What to show for <paramref name="text"/> now: its translation when known, else the text itself (the translation is fetched meanwhile).</summary>
    string Shown(string text);
}
