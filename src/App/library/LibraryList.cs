using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The entries of the library list on the screen: copies of a hidden template entry under its
/// parent, one per record, each with the record's icon and name; a record that cannot be read
/// shows that, with what can be done (<see cref="UnreadableEntry"/>).
/// </summary>
public static class LibraryList
{
    /// <summary>
    /// Replaces every shown entry by one entry per record, in order. The icons are decoded together,
    /// off the main thread, before the entries are made one by one.
    /// </summary>
    public static void Rebuild(ModelDataUI template, IReadOnlyList<ModelFile> records)
    {
        template.gameObject.SetActive(false);
        // Entries are "shown" by their own switch: a closed library window hides them but they still count.
        foreach (var e in GameObject.FindObjectsOfType<ModelDataUI>(true))
            if (e != template && e.gameObject.activeSelf) EngineObject.Destroy(e.gameObject);
        var icons = IconDecoder.DecodeAll(records.Select(r => HasIcon(r) ? r.icon! : null));
        foreach (var r in records) Add(template, r, icons);
    }

    /// <summary>Appends one entry for the record; its icon comes from <paramref name="decoded"/> when given, else from its file.</summary>
    public static void Add(ModelDataUI template, ModelFile d, IconDecoder? decoded = null)
    {
        var copy = GameObject.Instantiate(template, template.transform.parent);
        if (decoded != null ? decoded.Has(d.icon) : HasIcon(d))
        {
            var tex = decoded?.Take(d.icon!) ?? LoadTexture(d.icon!);
            copy.image.texture = tex;
            copy.image.sprite = null;
            copy.icon = tex;
        }
        copy.name.text = d.name ?? "";
        copy.modelFile = d;
        if (d is UnreadableRecord unreadable) UnreadableEntry.Dress(copy, unreadable);
        copy.gameObject.SetActive(true);
    }

    static bool HasIcon(ModelFile d) => !string.IsNullOrEmpty(d.icon) && File2.Exists(d.icon);

    /// <summary>
    /// The most pixels an icon is decoded with (2048 × 2048; saved icons are 256 × 256): an icon file
    /// whose header claims more is not decoded and its entry shows the placeholder.
    /// </summary>
    public const long IconPixelBudget = 2048L * 2048;

    /// <summary>Reads a PNG or JPEG file into a new picture; one that does not decode (or is too large) stays a 1 × 1 placeholder.</summary>
    public static Texture2D LoadTexture(string file)
    {
        var tex = new Texture2D(1, 1) { name = Path.GetFileName(file) };
        try
        {
            RegularFile.Check(file, "The picture " + Path.GetFileName(file));
            ImageCodec.LoadInto(tex, File2.ReadAllBytes(file), IconPixelBudget);
        }
        catch (Exception e) when (e is not IOException) { Debug.LogWarning($"Could not decode the picture {file}: {e.Message}"); }
        return tex;
    }
}
