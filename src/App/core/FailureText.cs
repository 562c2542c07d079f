using Stampwell.Engine.Formats;

namespace Stampwell.App;

/// <summary>What went wrong with an open or a save, in the app's words for a notice.</summary>
public static class FailureText
{
    /// <summary>The reason given when a disk (or the user's quota on it) is full.</summary>
    public const string NotEnoughSpace = "not enough space";

    const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13;

    /// <summary>The reason for a notice: "not enough space", a folder that cannot be written, or the error's own message.</summary>
    public static string Of(Exception e)
    {
        if (IsOutOfSpace(e)) return NotEnoughSpace;
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is ModelFormatException) return x.Message;
            if (x is UnauthorizedAccessException || (x is IOException io && (io.HResult is EROFS or EACCES)))
                return "the folder cannot be written or read (" + x.Message + ")";
        }
        return e.Message;
    }

    /// <summary>Whether an error (or one inside it) says that there is no space left.</summary>
    public static bool IsOutOfSpace(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is IOException io && (io.HResult is ENOSPC or EDQUOT)) return true;
            if (x.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase)
                || x.Message.Contains("Disk quota exceeded", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The notice for a model that did not open: the reason alone when it names the file already.</summary>
    public static string OpenFailed(string name, Exception e)
    {
        var reason = Of(e);
        if (reason.StartsWith(name + " ", StringComparison.Ordinal)) return reason;
        return $"Could not open {name}: {OpenReason(name, e)}";
    }

    /// <summary>Why a file did not open, without the file's name in front where the message starts with it ("name: ...").</summary>
    public static string OpenReason(string name, Exception e)
    {
        var reason = Of(e);
        return reason.StartsWith(name + ": ", StringComparison.Ordinal) ? reason[(name.Length + 2)..] : reason;
    }
}
