using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Saves a loaded model. <c>model</c> is the root object a reader gave (its children are the
/// file's own root nodes; the root itself is the holder the editor places). A model read from
/// glTF or GLB is written as its own document with only what was changed replaced
/// (<see cref="GltfSource"/>); any other model as everything its objects hold
/// (<see cref="GltfExporter"/>). No node is added for the holder: with
/// <c>withPlacement</c> its position, rotation and scale go into the root nodes instead.
/// </summary>
public static class ModelExport
{
    /// <summary>The model as a GLB file.</summary>
    public static byte[] GetGLBBytes(GameObject model, bool withPlacement = false)
    {
        if (GltfSource.Of(model) is { } source) return GltfSourceWriter.Glb(source, Placement(model, withPlacement));
        return Exporter(model, withPlacement).GetGLBBytes(model.name);
    }

    /// <summary>Writes folder/name.glb in one step; returns its path.</summary>
    public static string SaveGLB(GameObject model, string folder, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name is "." or "..")
            throw new ArgumentException($"\"{name}\" is not a plain file name.", nameof(name));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".glb");
        AtomicFile.Write(path, s => WriteGLB(model, s));
        return path;
    }

    /// <summary>Writes the model as a GLB file into <paramref name="output"/> in one pass.</summary>
    public static void WriteGLB(GameObject model, Stream output, bool withPlacement = false)
    {
        if (GltfSource.Of(model) is { } source) GltfSourceWriter.WriteGlb(source, Placement(model, withPlacement), output);
        else Exporter(model, withPlacement).WriteGLB(output, model.name);
    }

    /// <summary>
    /// The model as name.gltf with its side files, named and held in memory; every side file's name
    /// ends in <paramref name="sideFileSuffix"/> before its extension (see <see cref="GltfExporter.GetGLTFFiles"/>).
    /// </summary>
    public static GltfFiles GetGLTFFiles(GameObject model, string name, string sideFileSuffix = "", bool withPlacement = false)
    {
        if (GltfSource.Of(model) is { } source)
            return GltfSourceWriter.Gltf(source, Placement(model, withPlacement), new GltfSourceWriter.SideFiles(name, sideFileSuffix, keepExternal: false));
        return Exporter(model, withPlacement).GetGLTFFiles(name, sideFileSuffix);
    }

    /// <summary>
    /// Writes the model over <paramref name="path"/> in the form the path's name gives: a name ending
    /// in ".gltf" gets a glTF file whose new side files are written beside it first (the files of
    /// the original that are unchanged stay and are named as before), any other name a GLB file.
    /// Every file is written in one step, the main file last, so an interrupted save leaves the old
    /// model whole.
    /// </summary>
    public static void SaveOver(GameObject model, string path, bool withPlacement = false)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        if (!full.EndsWith(".gltf", ModelFormats.ExtensionComparison))
        {
            AtomicFile.Write(full, s => WriteGLB(model, s, withPlacement));
            return;
        }
        var name = Path.GetFileNameWithoutExtension(full);
        var suffix = Stamp(folder, name);
        GltfFiles files;
        if (GltfSource.Of(model) is { } source)
        {
            bool sameFolder = source.folder != null && string.Equals(Path.GetFullPath(source.folder).TrimEnd('/'), folder.TrimEnd('/'), StringComparison.Ordinal);
            files = GltfSourceWriter.Gltf(source, Placement(model, withPlacement), new GltfSourceWriter.SideFiles(name, suffix, keepExternal: sameFolder));
        }
        else files = Exporter(model, withPlacement).GetGLTFFiles(name, suffix);
        var previous = File.Exists(full) ? File.ReadAllText(full) : "";
        new GltfFiles(Path.GetFileName(full), files.Main, files.SideFiles).SaveTo(folder);
        // Side files that earlier saves of this model wrote and the new file no longer names.
        foreach (var old in Directory.GetFiles(folder, Safe(name) + "*"))
        {
            var fn = Path.GetFileName(old);
            if (Stamped.IsMatch(fn) && previous.Contains(Uri.EscapeDataString(fn), StringComparison.Ordinal) && !files.Names.Contains(fn))
                try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>"-" and a 17-digit time stamp that no side file of <paramref name="name"/> in the folder has yet.</summary>
    public static string Stamp(string folder, string name)
    {
        for (var t = DateTime.UtcNow; ; t = t.AddMilliseconds(1))
        {
            var suffix = "-" + t.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            if (!Directory.Exists(folder) || Directory.GetFiles(folder, Safe(name) + "*" + suffix + ".*").Length == 0) return suffix;
        }
    }

    static readonly Regex Stamped = new(@"-\d{17}\.[^.]+$", RegexOptions.CultureInvariant);

    static string Safe(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_'));

    static GltfSourceWriter.Placement? Placement(GameObject model, bool withPlacement)
    {
        if (!withPlacement) return null;
        var t = model.transform;
        return new GltfSourceWriter.Placement(t.localPosition, t.localRotation, t.localScale);
    }

    static GltfExporter Exporter(GameObject model, bool withPlacement)
    {
        if (!EngineObject.Exists(model)) throw new InvalidOperationException("There is no model to save.");
        var roots = model.transform.Children.Where(c => !c.IsDestroyed).Select(c => c.gameObject).ToArray();
        var exporter = new GltfExporter(roots);
        if (withPlacement)
        {
            var t = model.transform;
            exporter.RootPlacement = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        }
        return exporter;
    }
}
