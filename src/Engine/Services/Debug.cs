/*
 * Forwards each call to the log of the current runtime, looked up anew every time, or to one
 * shared log without a file while there is none.
 */
namespace Stampwell.Engine.Services;

/// <summary>Short static entry to the current runtime's log.</summary>
public static class Debug
{
    static readonly Log fallback = new();

    static Log Current => Runtime.CurrentOrNull?.Log ?? fallback;

    public static void Log(string text) => Current.Info(text);
    public static void LogWarning(string text) => Current.Warning(text);
    public static void LogError(string text) => Current.Error(text);
    public static void LogException(Exception e, string? context = null) => Current.Exception(e, context);
}
