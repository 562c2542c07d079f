using Assimp;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The files the general importer may open: the model itself from memory, and the files it names
/// (material libraries, pictures) from the model's folder only.
/// </summary>
internal sealed class AssimpModelFiles : IOSystem
{
    readonly string mainName;
    readonly byte[] mainBytes;
    readonly string? folder;

    public AssimpModelFiles(string mainName, byte[] mainBytes, string? folder)
    {
        this.mainName = mainName;
        this.mainBytes = mainBytes;
        this.folder = folder;
    }

    public override IOStream OpenFile(string pathToFile, FileIOMode fileMode)
    {
        return new Stream(pathToFile, fileMode, Find(mainName, mainBytes, folder, pathToFile));
    }

    /// <summary>The bytes of a file the importer asks for: the model's own, or one from its folder (none when it is not there).</summary>
    internal static byte[]? Find(string mainName, byte[] mainBytes, string? folder, string pathToFile)
    {
        var name = pathToFile.Replace('\\', '/');
        if (name.StartsWith("./", StringComparison.Ordinal)) name = name[2..];
        if (name == mainName || Path.GetFileName(name) == mainName && !name.Contains("..")) return mainBytes;
        return TryRead(folder, name);
    }

    /// <summary>
    /// A file named by the model, looked for in its folder: as named, then by its bare name, then each
    /// of the two without regard to case (the systems many formats come from ignore it: TEST.PNG is
    /// test.png there). One that is no regular file (or too large) is refused with an error when
    /// <paramref name="strict"/>, and passed over otherwise (the native importer calls in here and
    /// must not see an error).
    /// </summary>
    internal static byte[]? TryRead(string? folder, string name, bool strict = false)
    {
        if (folder == null) return null;
        string[] names = [name, Path.GetFileName(name.Replace('\\', '/'))];
        foreach (var (candidate, exact) in names.Select(n => (n, true)).Concat(names.Select(n => (n, false))))
        {
            string full;
            try { full = ModelFolder.Resolve(folder, candidate); }
            catch (ModelFormatException) { continue; }
            if (!exact && (full = WithoutCase(full)!) == null) continue;
            if (!File.Exists(full)) continue;
            try { return RegularFile.ReadAllBytes(full, $"The model's file \"{candidate}\""); }
            catch (Exception e) when (e is ModelFormatException or IOException or UnauthorizedAccessException)
            {
                if (!strict) return null;
                if (e is ModelFormatException) throw;
                throw new ModelFormatException($"The model's file \"{candidate}\" cannot be read: {e.Message}", e);
            }
        }
        return null;
    }

    /// <summary>The one entry of a path's folder whose name is the path's own but for case (the first by ordinal order of several), or none.</summary>
    static string? WithoutCase(string full)
    {
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        var want = Path.GetFileName(full);
        try
        {
            return Directory.EnumerateFiles(dir).Where(f => string.Equals(Path.GetFileName(f), want, StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    sealed class Stream : IOStream
    {
        readonly byte[]? data;
        long position;

        public Stream(string path, FileIOMode mode, byte[]? data) : base(path, mode) { this.data = mode == FileIOMode.Read || mode == FileIOMode.ReadBinary || mode == FileIOMode.ReadText ? data : null; }

        public override bool IsValid => data != null;

        public override long Read(byte[] dataRead, long count)
        {
            if (data == null) return 0;
            long n = Math.Max(0, Math.Min(count, data.Length - position));
            Array.Copy(data, position, dataRead, 0, n);
            position += n;
            return n;
        }

        public override long Write(byte[] dataToWrite, long count) => 0;

        public override ReturnCode Seek(long offset, Origin seekOrigin)
        {
            if (data == null) return ReturnCode.Failure;
            long p = seekOrigin switch { Origin.Set => offset, Origin.Current => position + offset, _ => data.Length + offset };
            if (p < 0 || p > data.Length) return ReturnCode.Failure;
            position = p;
            return ReturnCode.Success;
        }

        public override long GetPosition() => position;
        public override long GetFileSize() => data?.Length ?? 0;
        public override void Flush() { }
    }
}
