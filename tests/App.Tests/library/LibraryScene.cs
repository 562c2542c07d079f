using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// A small editor-like scene for the library: a canvas with a hidden template entry under a list
/// parent, the library object wired to it, and helpers to read what the list shows. The helper
/// programs and the benchmarks build the same scene (this file is compiled into them too).
/// </summary>
public sealed partial class LibraryScene
{
    public LibraryScene(params ModelFile[] references)
    {
        Canvas = UIFactory.Canvas("Library");
        List = UIFactory.Element(Canvas.transform, "Entries");
        var entry = UIFactory.Element(List, "Entry");
        Template = entry.gameObject.AddComponent<ModelDataUI>();
        Placeholder = new Texture2D(4, 4) { name = "placeholder" };
        Template.image = UIFactory.Image(entry, "Icon", Color.white);
        Template.image.texture = Placeholder;
        Template.name = UIFactory.Text(entry, "Name", "");
        Template.button = UIFactory.Button(entry, "Open", "");
        Template.button.onClick.AddListener(Template.OnClick);
        Library = new GameObject("LoadSave").AddComponent<LoadSave>();
        Library.button = Template;
        Library.references.AddRange(references);
    }

    public Canvas Canvas { get; }
    public RectTransform List { get; }
    public ModelDataUI Template { get; }
    public Texture2D Placeholder { get; }
    public LoadSave Library { get; }

    /// <summary>The shown entries, in list order (the hidden template left out).</summary>
    public ModelDataUI[] Entries => GameObject.FindObjectsOfType<ModelDataUI>().Where(e => e != Template).ToArray();

    public string[] Names => Entries.Select(e => e.name.text).ToArray();

    /// <summary>Every entry object under the list parent, shown or not, template included.</summary>
    public int ChildCount => List.childCount;

    /// <summary>Writes a record file into the library folder with the given last-write time.</summary>
    public static string WriteRecord(string fileName, ModelFile record, DateTime? written = null)
    {
        var path = Paths.dir + fileName;
        File.WriteAllText(path, record.ToJson());
        if (written is { } w) File.SetLastWriteTime(path, w);
        return path;
    }

    public static string WriteFile(string fileName, DateTime written, byte[]? bytes = null)
    {
        var path = Paths.dir + fileName;
        File.WriteAllBytes(path, bytes ?? new byte[] { 1, 2, 3 });
        File.SetLastWriteTime(path, written);
        return path;
    }

    /// <summary>A main camera looking at the pivot place (0, 0, 5).</summary>
    public static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.transform.position = Vector3.Zero;
        return cam;
    }

    /// <summary>The small packaged mannequin, copied beside the tests with the app's assets.</summary>
    public static string Mannequin => Packaged("Mannequin.glb");

    public static string Packaged(string file) => Path.Combine(AppContext.BaseDirectory, "assets", "streaming", file);
}
