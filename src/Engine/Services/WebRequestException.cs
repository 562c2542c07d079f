using System.Net;

namespace Stampwell.Engine.Services;

/// <summary>A web request that failed: the address, the kind of failure and, for an answer, its status code.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string address, WebRequestError error, string message, HttpStatusCode? statusCode = null, Exception? inner = null)
        : base(message, inner)
    {
        Address = address;
        Error = error;
        StatusCode = statusCode;
    }

    public string Address { get; }
    public WebRequestError Error { get; }
    /// <summary>The status the server answered with (only for <see cref="WebRequestError.Status"/>).</summary>
    public HttpStatusCode? StatusCode { get; }
}
