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
        // FileShare.None takes flock(LOCK_EX | LOCK_NB) on Unix; a lock held elsewhere fails the open
        // with EWOULDBLOCK, any other failure (a folder that cannot be written) is an error.
        try { file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (IsHeldElsewhere(e)) { return null; }
        return new FileLock(path, file);
    }

    /// <summary>Whether an open failed because another holds the file's lock (errno EWOULDBLOCK, 11 on Linux).</summary>
    public static bool IsHeldElsewhere(IOException e) => e.HResult == 11;

    /// <summary>Releases the lock (the file stays).</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) == 0) file.Dispose();
    }
}
