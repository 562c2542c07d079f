using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads a model file into scene objects with the reader its name selects (<see cref="ModelFormats.Of"/>).
/// glTF and the general importer parse off the main thread and make the objects on the main thread;
/// the general importer runs in a worker process (<see cref="ImportSandbox"/>) when one is given.
/// A zip archive is unpacked into a new folder of its own and its files are tried in turn; archives
/// inside it are opened the same way, at most <see cref="ModelLimits.MaxArchiveDepth"/> deep. A packed
/// scene loads beside the open screen. Only regular files of a bounded size are read, and a model
/// with positions that are not finite numbers is refused.
/// </summary>
public sealed class ModelReader
{
    readonly string archiveFolder;
    readonly Func<string, byte[]> readAllBytes;
    readonly ImportSandbox? sandbox;
    static int extractions;

    /// <param name="archiveFolder">Where zip archives are unpacked, each into a new folder of its own.</param>
    /// <param name="readAllBytes">Reads a model file (plain file reads when none is given).</param>
    /// <param name="sandbox">Runs the general importer in a worker process; without one it runs in this process.</param>
    public ModelReader(string archiveFolder, Func<string, byte[]>? readAllBytes = null, ImportSandbox? sandbox = null)
    {
        this.archiveFolder = archiveFolder;
        this.readAllBytes = readAllBytes ?? File.ReadAllBytes;
        this.sandbox = sandbox;
    }

    /// <summary>
    /// The root object read from <paramref name="path"/>, or none when an archive held nothing that
    /// loads. <paramref name="nameHint"/> (a file name with its extension) names the model for the
    /// general importer; the path's own file name serves when none is given.
    /// </summary>
    public Task<GameObject?> ReadAsync(string path, string? nameHint = null) => ReadAsync(path, nameHint, 0);

    async Task<GameObject?> ReadAsync(string path, string? nameHint, int archiveDepth)
    {
        if (File.Exists(path)) RegularFile.Check(path, Path.GetFileName(path));
        GameObject? root;
        switch (ModelFormats.Of(path))
        {
            case ModelFormat.Archive: return await ReadArchive(path, archiveDepth);
            case ModelFormat.PackedScene: root = await ReadPackedScene(path); break;
            case ModelFormat.Gltf: root = await ReadGltf(path); break;
            default: root = await ReadGeneral(path, nameHint); break;
        }
        if (root != null) RequireFinite(root, Path.GetFileName(path));
        return root;
    }

    /// <summary>
    /// Unpacks the archive flat into a new folder and returns the first of its files that loads.
    /// The folder goes with the model (<see cref="ExtractedFiles"/>), or at once when nothing loaded.
    /// </summary>
    async Task<GameObject?> ReadArchive(string path, int depth)
    {
        var name = Path.GetFileName(path);
        if (depth >= ModelLimits.MaxArchiveDepth)
            throw new ModelFormatException($"{name} is an archive inside {depth} others; archives are opened only {ModelLimits.MaxArchiveDepth} deep.");
        var folder = NewExtractionFolder(path);
        GameObject? result = null;
        var inner = new List<string>();
        try
        {
            new ZipExtractor().ExtractAll(path, folder);
            foreach (var f in Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories))
            {
                try { result = await ReadAsync(f, Path.GetFileName(f), depth + 1); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Debug.Log($"Archive entry {Path.GetFileName(f)} did not load: {ex.Message}");
                    continue;
                }
                break;
            }
        }
        finally
        {
            if (result == null || !EngineObject.Exists(result)) RemoveFolder(folder);
        }
        if (result == null) return null;
        var kept = result.GetComponent<ExtractedFiles>() ?? result.AddComponent<ExtractedFiles>();
        kept.Add(new[] { folder });
        return result;
    }

    /// <summary>A folder of its own for one unpacking: "process-number-name" under the archive folder.</summary>
    string NewExtractionFolder(string archive)
    {
        var name = Path.GetFileNameWithoutExtension(archive);
        if (name.Length > 64) name = name[..64];
        var folder = Path.Combine(archiveFolder, $"{Environment.ProcessId}-{Interlocked.Increment(ref extractions)}-{name}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Removes an unpacked folder; one that cannot be removed now is left for the next start.</summary>
    internal static void RemoveFolder(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static readonly System.Text.RegularExpressions.Regex ExtractionName = new(@"^(\d+)-\d+-", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Removes the unpacked folders under <paramref name="archiveFolder"/> that no running process
    /// owns any more (runs that ended before their models were closed). Returns how many it removed.
    /// </summary>
    public static int RemoveLeftovers(string archiveFolder)
    {
        if (!Directory.Exists(archiveFolder)) return 0;
        int removed = 0;
        foreach (var dir in Directory.GetDirectories(archiveFolder))
        {
            var m = ExtractionName.Match(Path.GetFileName(dir));
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            RemoveFolder(dir);
            if (!Directory.Exists(dir)) removed++;
        }
        return removed;
    }

    static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The first root object of the archive's first scene, loaded beside the open screen; else its first stored object.</summary>
    static async Task<GameObject?> ReadPackedScene(string path)
    {
        var name = Path.GetFileName(path);
        var archive = SceneArchive.Open(path);
        try
        {
            if (archive.isSceneArchive)
            {
                var scene = archive.GetAllScenePaths()[0];
                var loaded = await archive.LoadSceneAsync(scene);
                if (loaded.GetRootGameObjects().Length == 0)
                {
                    Runtime.Current.Screens.Unload(loaded);
                    throw new ModelFormatException($"{name}: its scene \"{scene}\" holds no objects.");
                }
                await Wait.NextFrame();
                return Runtime.Current.Screens.GetSceneAt(1).GetRootGameObjects()[0];
            }
            var stored = archive.LoadAllAssets();
            return stored.Length > 0 ? stored[0] : throw new ModelFormatException($"{name} holds neither a scene nor a stored object.");
        }
        catch (ModelFormatException e) when (!e.Message.StartsWith(name, StringComparison.Ordinal))
        {
            throw new ModelFormatException($"{name}: {e.Message}", e);
        }
    }

    async Task<GameObject?> ReadGltf(string path, byte[]? read = null)
    {
        var bytes = read ?? readAllBytes(path);
        using var importer = new GltfImporter();
        try { return await importer.LoadAsync(bytes, Path.GetDirectoryName(Path.GetFullPath(path)), -1); }
        catch (ModelFormatException e) when (!e.Message.StartsWith(Path.GetFileName(path), StringComparison.Ordinal))
        {
            // the reader knows the bytes only: the message names the file
            throw new ModelFormatException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    async Task<GameObject?> ReadGeneral(string path, string? nameHint)
    {
        AssimpImporter.RequireKnownExtension(path);
        var bytes = readAllBytes(path);
        // a GLB whose name says nothing goes to the glTF reader, as one named so would
        if (Path.GetExtension(path).Length == 0 && bytes.AsSpan().StartsWith("glTF"u8)) return await ReadGltf(path, bytes);
        var hint = Path.GetFileName(nameHint ?? path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (sandbox == null)
        {
            using var importer = new AssimpImporter();
            var inProcess = await importer.ImportAsync(bytes, hint, folder);
            Runtime.Current.Log.Info($"{hint} read by {importer.LastReader}.");
            StandUpright(inProcess, importer.UpAxis);
            return inProcess;
        }
        var runtime = Runtime.Current;
        var model = await Task.Run(() => sandbox.ReadAsync(bytes, hint, folder)).ConfigureAwait(false);
        await new MainThreadHop(runtime.Scheduler);
        runtime.Log.Info($"{hint} read by {model.reader}.");
        var root = AssimpImporter.Build(model, AssimpImporter.ModelName(hint), folder);
        StandUpright(root, model.up);
        return root;
    }

    /// <summary>
    /// Refuses (and removes) a model whose vertices or node placements are not finite numbers: it
    /// could be neither shown, nor picked, nor saved.
    /// </summary>
    static void RequireFinite(GameObject root, string name)
    {
        string? bad = null;
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            if (!Finite(t.localPosition) || !Finite(t.localScale) || !float.IsFinite(t.localRotation.X + t.localRotation.Y + t.localRotation.Z + t.localRotation.W))
            { bad = $"the node {t.name} is placed at a position that is not a finite number"; break; }
        }
        if (bad == null)
        {
            var meshes = root.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh)
                .Concat(root.GetComponentsInChildren<SkinnedMeshRenderer>(true).Select(r => r.sharedMesh));
            foreach (var m in meshes)
            {
                if (m == null) continue;
                foreach (var v in m.VerticesView)
                    if (!Finite(v)) { bad = $"the mesh {m.name} has vertex positions that are not finite numbers (NaN or infinite)"; break; }
                if (bad != null) break;
            }
        }
        if (bad == null) return;
        EngineObject.DestroyImmediate(root);
        throw new ModelFormatException($"{name} cannot be opened: {bad}.");
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Turns a model whose file is not Y-up (a Z-up FBX or STL) so that its up points along +Y, as
    /// glTF models and Y-up files (OBJ) already stand. The turn goes into the root's children, so
    /// a saved copy (which holds the children) stands the same way when it is opened again.
    /// </summary>
    internal static void StandUpright(GameObject root, Vector3 up)
    {
        var turn = UprightTurn(up);
        if (turn == Quaternion.Identity) return;
        foreach (var c in root.transform.Children)
        {
            c.localPosition = Vector3.Transform(c.localPosition, turn);
            c.localRotation = Quaternion.Normalize(turn * c.localRotation);
        }
    }

    /// <summary>The shortest turn that brings the direction up to +Y (half a turn about X for −Y).</summary>
    internal static Quaternion UprightTurn(Vector3 up)
    {
        up = Vector3.Normalize(up);
        float d = Vector3.Dot(up, Vector3.UnitY);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
