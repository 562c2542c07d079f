using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads a model file into scene objects with the reader its name selects (<see cref="ModelFormats.Of"/>).
/// glTF and the general importer parse on a worker thread and make the objects on the main thread;
/// a zip archive is unpacked into a folder of its own and its files are tried in turn; a packed scene
/// loads beside the open screen.
/// </summary>
public sealed class ModelReader
{
    readonly string archiveFolder;
    readonly Func<string, byte[]> readAllBytes;

    /// <param name="archiveFolder">Where zip archives are unpacked, each into a folder named after it.</param>
    /// <param name="readAllBytes">Reads a model file (plain file reads when none is given).</param>
    public ModelReader(string archiveFolder, Func<string, byte[]>? readAllBytes = null)
    {
        this.archiveFolder = archiveFolder;
        this.readAllBytes = readAllBytes ?? File.ReadAllBytes;
    }

    /// <summary>
    /// The root object read from <paramref name="path"/>, or none when an archive held nothing that
    /// loads. <paramref name="nameHint"/> (a file name with its extension) names the model for the
    /// general importer; the path's own file name serves when none is given.
    /// </summary>
    public async Task<GameObject?> ReadAsync(string path, string? nameHint = null)
    {
        switch (ModelFormats.Of(path))
        {
            case ModelFormat.Archive: return await ReadArchive(path);
            case ModelFormat.PackedScene: return await ReadPackedScene(path);
            case ModelFormat.Gltf: return await ReadGltf(path);
            default: return await ReadGeneral(path, nameHint);
        }
    }

    /// <summary>Unpacks the archive flat into its folder and returns the first of its files that loads.</summary>
    async Task<GameObject?> ReadArchive(string path)
    {
        var folder = Path.Combine(archiveFolder, Path.GetFileNameWithoutExtension(path));
        Directory.CreateDirectory(folder);
        new ZipExtractor().ExtractAll(path, folder);
        foreach (var f in Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories))
        {
            try { return await ReadAsync(f, Path.GetFileName(f)); }
            catch (Exception ex) { Debug.Log($"Archive entry {Path.GetFileName(f)} did not load: {ex.Message}"); }
        }
        return null;
    }

    /// <summary>The first root object of the archive's first scene, loaded beside the open screen; else its first stored object.</summary>
    static async Task<GameObject?> ReadPackedScene(string path)
    {
        var archive = SceneArchive.Open(path);
        if (archive.isSceneArchive)
        {
            await archive.LoadSceneAsync(archive.GetAllScenePaths()[0]);
            await Wait.NextFrame();
            return Runtime.Current.Screens.GetSceneAt(1).GetRootGameObjects()[0];
        }
        return archive.LoadAllAssets().First();
    }

    async Task<GameObject?> ReadGltf(string path)
    {
        var bytes = readAllBytes(path);
        using var importer = new GltfImporter();
        return await importer.LoadAsync(bytes, Path.GetDirectoryName(Path.GetFullPath(path)), -1);
    }

    async Task<GameObject?> ReadGeneral(string path, string? nameHint)
    {
        var e = Path.GetExtension(path);
        if (!AssimpImporter.IsSupported(e)) throw new ModelFormatException("not supported extension " + e);
        var bytes = readAllBytes(path);
        using var importer = new AssimpImporter();
        var root = await importer.ImportAsync(bytes, Path.GetFileName(nameHint ?? path), Path.GetDirectoryName(Path.GetFullPath(path)));
        StandUpright(root, importer.UpAxis);
        return root;
    }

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
