namespace Stampwell.Engine.Formats;

/// <summary>A picture that cannot be imported, with the reason in words a user reads.</summary>
public sealed class PictureImportException : Exception
{
    public PictureImportException(string message) : base(message) { }
    public PictureImportException(string message, Exception inner) : base(message, inner) { }
}
