using System.Numerics;

namespace Stampwell.Engine.UI;

/// <summary>
/// The language the interface of one runtime is shown in: its texts are shaped for it (Japanese
/// takes the Japanese forms of the ideographs), and a language written from right to left (Arabic,
/// Hebrew, Persian, Urdu) mirrors the interface's layout, as desktop toolkits do: what stands on the
/// left goes to the right and the other way round.
/// </summary>
public sealed class InterfaceLanguage
{
    string _tag = "";

    /// <summary>A BCP 47 tag such as "ja", "ar" or "zh-CN"; empty: none in particular.</summary>
    public string tag
    {
        get => _tag;
        set { _tag = value ?? ""; rightToLeft = IsRightToLeft(_tag); }
    }

    public bool rightToLeft { get; private set; }

    /// <summary>The language of the current runtime (empty when there is none).</summary>
    public static string currentTag => Runtime.CurrentOrNull?.Get<InterfaceLanguage>()?._tag ?? "";

    /// <summary>Whether the current runtime's interface is laid out from right to left.</summary>
    public static bool currentRightToLeft => Runtime.CurrentOrNull?.Get<InterfaceLanguage>()?.rightToLeft ?? false;

    /// <summary>Sets the language of the current runtime's interface.</summary>
    public static void Use(string tag) => Runtime.Current.GetOrAdd<InterfaceLanguage>().tag = tag;

    public static bool IsRightToLeft(string tag)
    {
        int end = tag.IndexOfAny(new[] { '-', '_' });
        var primary = (end < 0 ? tag : tag[..end]).ToLowerInvariant();
        return primary is "ar" or "he" or "iw" or "fa" or "ur";
    }

    /// <summary>
    /// Puts an element where its mirror image across its parent's vertical centre line is: its
    /// anchors, pivot and position reflected. Done twice, it is back where it was.
    /// </summary>
    public static void Mirror(RectTransform rt)
    {
        var min = rt.anchorMin; var max = rt.anchorMax;
        rt.anchorMin = new Vector2(1 - max.X, min.Y);
        rt.anchorMax = new Vector2(1 - min.X, max.Y);
        rt.pivot = new Vector2(1 - rt.pivot.X, rt.pivot.Y);
        rt.anchoredPosition = new Vector2(-rt.anchoredPosition.X, rt.anchoredPosition.Y);
    }
}
