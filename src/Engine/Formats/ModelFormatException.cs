namespace Stampwell.Engine.Formats;

/// <summary>A model, picture or archive that cannot be read: the message says which file and why.</summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }
    public ModelFormatException(string message, Exception inner) : base(message, inner) { }
}
