namespace Stampwell.Engine.Services;

public enum LogType { Log, Warning, Error, Exception }
