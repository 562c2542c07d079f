namespace Stampwell.Engine.Services;

/// <summary>Why a web request failed.</summary>
public enum WebRequestError
{
    /// <summary>The server could not be reached (name lookup, refused or dropped connection, TLS).</summary>
    Connection,
    /// <summary>The server answered with a status outside 200–299.</summary>
    Status,
    /// <summary>No answer within the timeout.</summary>
    Timeout,
    /// <summary>A file: address whose file could not be read.</summary>
    File,
    /// <summary>The address is not a http, https or file address.</summary>
    BadAddress,
}
