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
    /// A file named by the model, looked for in its folder: as named, then by its bare name. One that
    /// is no regular file (or too large) is refused with an error when <paramref name="strict"/>, and
    /// passed over otherwise (the native importer calls in here and must not see an error).
    /// </summary>
    internal static byte[]? TryRead(string? folder, string name, bool strict = false)
    {
        if (folder == null) return null;
        foreach (var candidate in new[] { name, Path.GetFileName(name.Replace('\\', '/')) })
        {
            string full;
            try { full = ModelFolder.Resolve(folder, candidate); }
            catch (ModelFormatException) { continue; }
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
