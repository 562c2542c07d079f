namespace Stampwell.Engine.Services;

/// <summary>The kind of a log entry. <see cref="Assert"/> marks a failed check.</summary>
public enum LogType { Log, Warning, Error, Exception, Assert }
