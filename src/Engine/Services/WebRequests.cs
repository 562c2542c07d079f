/*
 * Fetches the content of an address as bytes or as text. Both public calls turn the address into a
 * Uri with Parse, then branch: a file address goes to ReadFile, a web address to Send, which hands
 * back only responses with a success status. Failures of reading, connecting, status or time limit
 * come out as WebRequestException, while a cancel by the caller stays an
 * OperationCanceledException. One HttpClient serves all requests of an instance until Dispose.
 */
using System.Net;
using System.Text;

namespace Stampwell.Engine.Services;

/// <summary>
/// GET requests for http, https and file addresses (the app's packaged files are read as file
/// addresses). Failures raise a <see cref="WebRequestException"/> that says what went wrong.
/// The awaits inside do not need the main thread; the caller resumes where it awaited.
/// </summary>
public sealed class WebRequests : IDisposable
{
    readonly HttpClient client;

    /// <param name="handler">The message handler (tests pass their own); by default a normal socket handler.</param>
    /// <param name="timeout">Time allowed for a whole request; 30 seconds by default.</param>
    public WebRequests(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        // A handler passed in belongs to this object from here on: it is disposed together with
        // the client.
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // The client's own limit is switched off so that only the token in Send ends a slow
        // request. HttpClient refuses a new Timeout once it has sent something, whereas the
        // property here may change between requests.
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        this.Timeout = timeout ?? TimeSpan.FromSeconds(30);
        // A name that does not form a valid header value, such as one with an accented letter, is
        // refused here, and the engine's name is sent instead.
        if (!client.DefaultRequestHeaders.UserAgent.TryParseAdd(ClientName()))
            client.DefaultRequestHeaders.UserAgent.ParseAdd(EngineName());
    }

    /// <summary>
    /// Send reads this as each web request starts; file reads are not bound by it.
    /// </summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The app's name and version when it gave them, else the engine's.</summary>
    static string ClientName() => AppInfo.CurrentOrNull is { Name.Length: > 0 } app ? app.Name.Replace(' ', '-') + "/" + app.Version : EngineName();

    static string EngineName() => typeof(WebRequests).Assembly.GetName().Name + "/" + AppInfo.VersionOf(typeof(WebRequests).Assembly);

    public async Task<byte[]> GetBytesAsync(string address, CancellationToken cancel = default)
    {
        var uri = Parse(address);
        if (uri.IsFile) return await ReadFile(address, uri, cancel).ConfigureAwait(false);
        using var response = await Send(address, uri, cancel).ConfigureAwait(false);
        // Send has already buffered the whole body, so the time limit covered the download and
        // this takes it from memory.
        try { return await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new WebRequestException(address, WebRequestError.Connection, $"The answer from {address} broke off: {e.Message}", null, e); }
    }

    /// <summary>The body as text: the answer's character set, else UTF-8 (a byte order mark recognised).</summary>
    public async Task<string> GetTextAsync(string address, CancellationToken cancel = default)
    {
        var uri = Parse(address);
        // A file carries no character set, so null leaves the choice to a byte order mark, else
        // UTF-8.
        if (uri.IsFile) return Decode(await ReadFile(address, uri, cancel).ConfigureAwait(false), null);
        using var response = await Send(address, uri, cancel).ConfigureAwait(false);
        byte[] body;
        try { body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new WebRequestException(address, WebRequestError.Connection, $"The answer from {address} broke off: {e.Message}", null, e); }
        return Decode(body, response.Content.Headers.ContentType?.CharSet);
    }

    static string Decode(byte[] body, string? charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            // The header may quote the name, as in "utf-8" with its quotation marks. An unknown
            // name throws ArgumentException and falls back to UTF-8.
            try { enc = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { enc = Encoding.UTF8; }
        }
        // A byte order mark wins over the stated character set and is left out of the text: the
        // bytes EF BB BF 41 give "A" whatever the header says.
        using var reader = new StreamReader(new MemoryStream(body), enc, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static Uri Parse(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        // A rooted path is taken as a file address, with parts such as ".." resolved first:
        // /data/../a.txt reads /a.txt.
        if (Path.IsPathRooted(address) && !address.Contains("://", StringComparison.Ordinal)) return new Uri(Path.GetFullPath(address));
        // Relative addresses fail to parse, and other schemes such as ftp parse but are refused;
        // both end as BadAddress.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !uri.IsFile))
            throw new WebRequestException(address, WebRequestError.BadAddress, $"Not a http, https or file address: {address}");
        return uri;
    }

    static async Task<byte[]> ReadFile(string address, Uri uri, CancellationToken cancel)
    {
        // Only I/O and access errors are translated; a cancelled read passes through unchanged.
        try { return await File.ReadAllBytesAsync(uri.LocalPath, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WebRequestException(address, WebRequestError.File, $"Could not read {uri.LocalPath}: {e.Message}", null, e);
        }
    }

    /// <summary>
    /// Returns a response with a success status, which the caller must dispose; on any other status
    /// it is disposed here.
    /// </summary>
    async Task<HttpResponseMessage> Send(string address, Uri uri, CancellationToken cancel)
    {
        // This token fires on the caller's cancel or when the time is up, whichever comes first;
        // the filter below tells the two apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        HttpResponseMessage response;
        try
        {
            response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // Reached only while the caller's own token is not cancelled, so the caller's cancel
            // is not reported as a timeout.
            throw new WebRequestException(address, WebRequestError.Timeout, $"No answer from {address} within {Timeout.TotalSeconds:0.#} s", null, e);
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException(address, WebRequestError.Connection, $"Could not reach {address}: {e.Message}", null, e);
        }
        if (!response.IsSuccessStatusCode)
        {
            // Status and reason are taken out before the response is disposed, since the exception
            // needs both.
            var code = response.StatusCode;
            var reason = response.ReasonPhrase;
            response.Dispose();
            throw new WebRequestException(address, WebRequestError.Status, $"{address} answered {(int)code} {reason}", code);
        }
        return response;
    }

    public void Dispose() => client.Dispose();
}
