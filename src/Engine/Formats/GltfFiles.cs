using Stampwell.Engine.Services;

namespace Stampwell.Engine.Formats;

/// <summary>A glTF file and the side files it names (buffer, pictures), held in memory under their file names.</summary>
public sealed class GltfFiles
{
    public GltfFiles(string mainName, byte[] main, IReadOnlyList<KeyValuePair<string, byte[]>> sideFiles)
    {
        MainName = mainName;
        Main = main;
        SideFiles = sideFiles;
    }

    /// <summary>The main file's name (name.gltf).</summary>
    public string MainName { get; }

    /// <summary>The main file: the glTF JSON.</summary>
    public byte[] Main { get; }

    /// <summary>The buffer and picture files, by the names the main file gives them.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> SideFiles { get; }

    /// <summary>The file names, the main file's last.</summary>
    public IEnumerable<string> Names => SideFiles.Select(f => f.Key).Append(MainName);

    /// <summary>
    /// Writes the files into <paramref name="folder"/>, each in one step (<see cref="AtomicFile"/>):
    /// the side files first, the main file that names them last, so that the main file found there
    /// always has its side files. Returns the main file's path.
    /// </summary>
    public string SaveTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in SideFiles) AtomicFile.WriteAllBytes(Path.Combine(folder, name), bytes);
        var main = Path.Combine(folder, MainName);
        AtomicFile.WriteAllBytes(main, Main);
        return main;
    }
}
