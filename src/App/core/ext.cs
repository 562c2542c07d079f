using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using EngineRandom = System.Random;

namespace Stampwell.App;

/// <summary>Small shared operations: component lookup, picks, bounds, prefix trimming, texture copies.</summary>
public static class ext
{
    /// <summary>The random source of <see cref="Random{T}"/> (in the app state, <see cref="AppState.Rng"/>); tests may replace it.</summary>
    public static EngineRandom rng { get => AppState.Current.Rng; set => AppState.Current.Rng = value; }

    /// <summary>The object's live component of the kind, or a new one added to it.</summary>
    public static T Component<T>(GameObject t) where T : Component
    {
        var c = t.GetComponent<T>();
        return EngineObject.Exists(c) ? c : t.AddComponent<T>();
    }

    /// <summary>The first element with the smallest value below the largest finite float, or none.</summary>
    public static T? SelectMin<T>(IEnumerable<T> source, Func<T, float> selector) where T : class
    {
        T? best = null;
        float bestValue = float.MaxValue;
        using var e = source.GetEnumerator();
        while (e.MoveNext())
        {
            var x = e.Current;
            float v = selector(x);
            if (v < bestValue) { best = x; bestValue = v; }
        }
        return best;
    }

    /// <summary>Sends the button one click as if the user had tapped it.</summary>
    public static void Click(Button button) => EventSystem.SimulateClick(button);

    /// <summary>Sends the toggle one click as if the user had tapped it.</summary>
    public static void Click(Toggle toggle) => EventSystem.SimulateClick(toggle);

    /// <summary>None for an empty list, otherwise a uniformly drawn element.</summary>
    public static T? Random<T>(IList<T> ts) where T : class => ts.Count == 0 ? null : ts[rng.Next(0, ts.Count)];

    static readonly Bounds zero = new();

    /// <summary>Combined world bounds of the enabled renderers; the all-zero box when there is none.</summary>
    public static Bounds GetBounds(Renderer[] renderers) => Combined(renderers.Where(r => r.enabled).Select(r => r.bounds));

    /// <summary>Combined world bounds of the enabled colliders; the all-zero box when there is none.</summary>
    public static Bounds GetBounds(Collider[] colliders) => Combined(colliders.Where(c => c.enabled).Select(c => c.bounds));

    static Bounds Combined(IEnumerable<Bounds> boxes)
    {
        var box = zero;
        foreach (var b in boxes)
        {
            if (box == zero) box = b; else box.Encapsulate(b);
        }
        return box;
    }

    /// <summary>The text without one leading occurrence of the prefix.</summary>
    public static string Trim(string absoluteURL, string trim) =>
        absoluteURL.StartsWith(trim, StringComparison.Ordinal) ? absoluteURL[trim.Length..] : absoluteURL;

    /// <summary>The texture itself when its pixels are readable, else a readable copy at its own size.</summary>
    public static Texture2D? CloneTexture(Texture txt) =>
        txt is Texture2D t && t.isReadable ? t : ResizeTexture(txt, txt.width, txt.height);

    /// <summary>A readable copy that keeps the aspect ratio and fits inside w × h (one blit, one read-back).</summary>
    public static Texture2D? ResizeTexture(Texture? txt, int w, int h)
    {
        if (!EngineObject.Exists(txt)) return null;
        float e = ((float)txt.height / txt.width) / ((float)h / w);
        if (e > 1) w = (int)(w / e); else h = (int)(e * h);
        // A very thin source would truncate to nothing; one pixel keeps the copy valid.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var rt = RenderTexture.GetTemporary(w, h, 0);
        rt.Create();
        Graphics.Blit(txt, rt);
        var tex = new Texture2D(w, h, TextureFormat.ARGB32, false) { name = "Clone of " + txt.name };
        RenderTexture.active = rt;
        tex.ReadPixels(new RectF(0, 0, w, h), 0, 0);
        tex.Apply(false);
        RenderTexture.active = null;
        RenderTexture.ReleaseTemporary(rt);
        Debug.Log("resizing: " + txt.name);
        return tex;
    }
}
