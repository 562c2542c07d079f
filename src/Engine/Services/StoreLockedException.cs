namespace Stampwell.Engine.Services;

/// <summary>The store file is held by another program (SQLite reports it busy or locked): it cannot be written now.</summary>
public sealed class StoreLockedException : IOException
{
    public StoreLockedException(string filePath, Exception inner)
        : base($"The store file {filePath} is locked by another program ({inner.Message}).", inner) => FilePath = filePath;

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }
}
