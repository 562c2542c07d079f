namespace Stampwell.Engine.Services;

/// <summary>
/// An exclusive lock on a file (flock, taken by opening the file unshared), held until it is
/// disposed or the process ends, whichever comes first. Another process, or another lock of this
/// one, cannot take it meanwhile.
/// </summary>
public sealed class FileLock : IDisposable
{
    readonly FileStream file;
    int released;

    FileLock(string path, FileStream file)
    {
        Path = path;
        this.file = file;
    }

    /// <summary>The locked file.</summary>
    public string Path { get; }

    /// <summary>Takes the lock on the file (made when missing, with its folder), or returns null when someone else holds it.</summary>
    public static FileLock? TryTake(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        FileStream file;
        // FileShare.None takes flock(LOCK_EX | LOCK_NB) on Unix; a lock held elsewhere fails the open.
        try { file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) when (File.Exists(path)) { return null; }
        return new FileLock(path, file);
    }

    /// <summary>Releases the lock (the file stays).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0) file.Dispose();
    }
}
