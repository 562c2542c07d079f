using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Saves the painted model in the library's layout: for a save to P with B the part of P before its
/// last ".", the exported model under B/gltf/, the icon B/icon.png and the record P with the
/// extension ".json". Every file is written in one step, the record last, so that an interrupted
/// save leaves the previous one whole. Also the naming rule of quick saves.
/// </summary>
public static class ModelSaver
{
    /// <summary>
    /// Commits the paint canvas, exports <paramref name="model"/>'s children with their painting
    /// (a model read from glTF as its own file with only the changes replaced, see <see cref="ModelExport"/>),
    /// captures the icon without the interface and writes the record; returns the record written.
    /// A name ending in ".glb" gives a GLB model, any other a glTF model with its side files.
    /// </summary>
    public static ModelFile Save(string fileName, GameObject? model, LevelEditor? editor)
    {
        // A stroke under way is ended first: it is committed with what it painted so far.
        editor?.strokes.End();
        editor?.PasteDecal();
        var r = new ModelFile { json = Path.ChangeExtension(fileName, ".json") };
        // The export writes the painted picture instead of the live canvas; the part shows its
        // canvas again afterwards, whether the export went through or not.
        using (editor?.paint?.ShowingPainted())
        {
            int dot = fileName.LastIndexOf('.');
            if (dot < 0) throw new ArgumentException($"The file name {fileName} has no extension.");
            var B = fileName[..dot];
            Directory.CreateDirectory(B);
            Directory.CreateDirectory(B + "/gltf/");
            r.icon = B + "/icon.png";
            if (!EngineObject.Exists(model) || model.transform.childCount == 0) throw new InvalidOperationException("There is no model to save.");
            bool glb = fileName.EndsWith(".glb", ModelFormats.ExtensionComparison);
            // The model's root objects are its children (a scene with several roots, a mesh beside its
            // skeleton, needs all of them); the model object itself is the editor's holder.
            ExportModel(model, B + "/gltf/", model.name, glb);
            r.gltf = B + "/gltf/" + "/" + model.name + (glb ? ".glb" : ".gltf");
        }
        WriteIcon(r.icon);
        // The record goes last: until it is in place, the previous save stays whole.
        WriteInPlace(r.json!, System.Text.Encoding.UTF8.GetBytes(r.ToJson()));
        Debug.Log("saved " + r.json);
        return r;
    }

    /// <summary>Writes a file in one step and removes what interrupted writes of it left beside it.</summary>
    static void WriteInPlace(string path, byte[] bytes)
    {
        AtomicFile.WriteAllBytes(path, bytes);
        AtomicFile.RemoveLeftovers(path);
    }

    /// <summary>
    /// Writes the model into its folder without ever leaving a half-written model: every file is
    /// written in one step, side files under names of their own first and the main file that names
    /// them last; files of earlier saves that it no longer names are removed afterwards.
    /// </summary>
    static void ExportModel(GameObject model, string folder, string name, bool glb)
    {
        if (glb)
        {
            AtomicFile.RemoveLeftovers(ModelExport.SaveGLB(model, folder, name));
            return;
        }
        var files = ModelExport.GetGLTFFiles(model, name, SideFileSuffix(folder, name));
        files.SaveTo(folder);
        RemoveStale(folder, name, files.Names.ToHashSet(StringComparer.Ordinal));
    }

    /// <summary>"-" and a 17-digit time stamp, one no side file of the folder has yet.</summary>
    static string SideFileSuffix(string folder, string name) => ModelExport.Stamp(folder, name);

    /// <summary>A buffer or texture file of an earlier export: its name ends in "-" and the 17-digit time stamp.</summary>
    static readonly Regex StampedSideFile = new(@"-\d{17}\.[^.]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Removes what earlier saves of the model left in its folder and the current one does not name:
    /// their main and side files, temporary files of interrupted writes, and the scratch folders
    /// older versions exported into.
    /// </summary>
    static void RemoveStale(string folder, string name, HashSet<string> keep)
    {
        keep.UnionWith(RecordedNames(folder));
        foreach (var old in Directory.GetFiles(folder))
        {
            var fn = Path.GetFileName(old);
            if (!keep.Contains(fn) && (fn.StartsWith(name + "-", StringComparison.Ordinal) || fn.StartsWith(name + ".", StringComparison.Ordinal)
                    || AtomicFile.IsTemporary(fn) || StampedSideFile.IsMatch(fn)))
                TryDelete(() => File.Delete(old));
        }
        foreach (var dir in Directory.GetDirectories(folder, ".export-*")) TryDelete(() => Directory.Delete(dir, true));
    }

    /// <summary>
    /// The files of <paramref name="folder"/> that a record still names: the model file of every
    /// record of the library (and of the records kept aside as damaged) whose model lies there, with
    /// the buffers and pictures that model file names. A save never removes them, so that a record
    /// replaced only at the end of a save, or one kept aside, still finds its model whole.
    /// </summary>
    internal static IEnumerable<string> RecordedNames(string folder)
    {
        var full = Path.GetFullPath(folder).TrimEnd('/');
        var names = new HashSet<string>(StringComparer.Ordinal);
        var records = Directory.Exists(Paths.dir) ? Directory.GetFiles(Paths.dir, "*.json") : Array.Empty<string>();
        var kept = Path.Combine(Paths.dir, StartupRepair.KeptFolderName);
        if (Directory.Exists(kept)) records = records.Concat(Directory.GetFiles(kept, "*.json", SearchOption.AllDirectories)).ToArray();
        foreach (var record in records)
        {
            string? model;
            try { model = ModelFile.FromJson(File.ReadAllText(record)).gltf; }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException or UnauthorizedAccessException) { continue; }
            if (string.IsNullOrEmpty(model)) continue;
            string modelPath;
            try { modelPath = Path.GetFullPath(model); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { continue; }
            if (!string.Equals(Path.GetDirectoryName(modelPath), full, StringComparison.Ordinal)) continue;
            names.Add(Path.GetFileName(modelPath));
            if (modelPath.EndsWith(".gltf", ModelFormats.ExtensionComparison)) names.UnionWith(GltfSideFiles(modelPath));
        }
        return names;
    }

    /// <summary>The files a glTF file names by relative address (its buffers and pictures).</summary>
    static IEnumerable<string> GltfSideFiles(string gltf)
    {
        var found = new List<string>();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(gltf));
            foreach (var list in new[] { "buffers", "images" })
            {
                if (!doc.RootElement.TryGetProperty(list, out var items) || items.ValueKind != System.Text.Json.JsonValueKind.Array) continue;
                foreach (var item in items.EnumerateArray())
                    if (item.ValueKind == System.Text.Json.JsonValueKind.Object && item.TryGetProperty("uri", out var uri)
                        && uri.ValueKind == System.Text.Json.JsonValueKind.String && uri.GetString() is { } u && !u.Contains(':'))
                        found.Add(Path.GetFileName(Uri.UnescapeDataString(u)));
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException) { }
        return found;
    }

    static void TryDelete(Action delete)
    {
        try { delete(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Captures the main camera's view into the 256 × 256 icon with a transparent background, with
    /// the interface switched off meanwhile, and writes it as PNG.
    /// </summary>
    static void WriteIcon(string path)
    {
        var canvases = GameObject.FindObjectsOfType<Canvas>().Where(c => c.enabled).ToArray();
        foreach (var c in canvases) c.enabled = false;
        try
        {
            var cam = Camera.main ?? throw new InvalidOperationException("The icon needs a main camera.");
            var icon = CaptureIcon(cam);
            var png = ImageCodec.EncodePng(icon);
            EngineObject.DestroyImmediate(icon);
            WriteInPlace(path, png);
        }
        finally
        {
            foreach (var c in canvases) c.enabled = true;
        }
    }

    /// <summary>The 256 × 256 icon, with the model in its middle: the camera's aim at the free part of the window is left out.</summary>
    static Texture2D CaptureIcon(Camera cam)
    {
        var shift = cam.lensShift;
        cam.lensShift = Vector2.Zero;
        try { return zzTransparencyCapture.capture(new RectF(0, 0, 256, 256), cam); }
        finally { cam.lensShift = shift; }
    }

    /// <summary>The quick-save path: library folder, model name, 12-hour time "hh-mm-ss", ".json".</summary>
    public static string QuickSaveName(string? modelName, DateTime now) => Paths.dir + (modelName ?? "") + now.ToString("hh-mm-ss") + ".json";

    /// <summary>
    /// <paramref name="path"/> when no record is there yet or the record there is
    /// <paramref name="openRecord"/> (saving the open record again replaces it); otherwise the first of
    /// "name-2.json", "name-3.json", ... that no other record has.
    /// </summary>
    public static string UnclaimedName(string path, string? openRecord)
    {
        if (!IsOtherRecord(path, openRecord)) return path;
        var extension = Path.GetExtension(path);
        var stem = path[..^extension.Length];
        for (int n = 2; ; n++)
        {
            var candidate = stem + "-" + n + extension;
            if (!IsOtherRecord(candidate, openRecord)) return candidate;
        }
    }

    static bool IsOtherRecord(string path, string? openRecord) =>
        File2.Exists(path) && (string.IsNullOrEmpty(openRecord) || !string.Equals(Path.GetFullPath(path), Path.GetFullPath(openRecord), StringComparison.Ordinal));
}
