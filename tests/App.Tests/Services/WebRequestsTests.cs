/*
 * Checks how WebRequests reads files and HTTP answers, and how it sorts failures into
 * WebRequestError kinds. The tests use temporary files, a loopback server or a handler passed to
 * the constructor, so none needs an outside network. Failures are expected as WebRequestException,
 * with Error telling the kinds apart.
 */
using System.Net;
using System.Text;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Services;

public sealed class WebRequestsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-web-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task File_addresses_and_plain_paths_read_the_file()
    {
        // The space becomes %20 in the file address, so it must be decoded before the file is
        // opened.
        var f = Path.Combine(folder, "a b.txt");
        // A UTF-8 byte order mark, then h, then ä as two bytes. Text reading drops the mark and
        // gives 2 characters, while byte reading returns all 6 bytes.
        await File.WriteAllBytesAsync(f, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', 0xC3, 0xA4 }, Ct);
        using var web = new WebRequests();
        Assert.Equal("hä", await web.GetTextAsync(new Uri(f).AbsoluteUri, Ct));
        Assert.Equal(6, (await web.GetBytesAsync(f, Ct)).Length);

        var e = await Assert.ThrowsAsync<WebRequestException>(() => web.GetBytesAsync(new Uri(Path.Combine(folder, "gone.glb")).AbsoluteUri, Ct));
        Assert.Equal(WebRequestError.File, e.Error);
        var bad = await Assert.ThrowsAsync<WebRequestException>(() => web.GetTextAsync("ftp://example.org/x", Ct));
        Assert.Equal(WebRequestError.BadAddress, bad.Error);
    }

    [Fact]
    public async Task An_answer_is_read_with_its_character_set_and_an_error_status_raises_with_its_code()
    {
        using var server = new LoopbackHttpServer(async ctx =>
        {
            if (ctx.Request.Url!.AbsolutePath == "/ok")
            {
                // In Latin-1 the é is the single byte 0xE9, which is not valid UTF-8 here, so the
                // text comes out right only if the charset in the content type is used.
                var body = Encoding.Latin1.GetBytes("caf\u00e9");
                ctx.Response.ContentType = "text/plain; charset=iso-8859-1";
                await ctx.Response.OutputStream.WriteAsync(body);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        });
        using var web = new WebRequests();
        // The query is not part of AbsolutePath, so the server still matches /ok.
        Assert.Equal("café", await web.GetTextAsync(server.Address + "ok?0.25", Ct));

        var e = await Assert.ThrowsAsync<WebRequestException>(() => web.GetTextAsync(server.Address + "missing", Ct));
        Assert.Equal(WebRequestError.Status, e.Error);
        Assert.Equal(HttpStatusCode.NotFound, e.StatusCode);
        Assert.Contains("404", e.Message);
    }

    [Fact]
    public async Task A_closed_port_is_a_connection_error_and_a_silent_server_a_timeout()
    {
        // The 300 ms limit is far below the 5 s that the silent server waits, so that request must
        // run out of time. The closed port has to be reported as a connection error under the same
        // limit.
        using var web = new WebRequests(timeout: TimeSpan.FromMilliseconds(300));
        var closed = await Assert.ThrowsAsync<WebRequestException>(() => web.GetBytesAsync(LoopbackHttpServer.ClosedAddress(), Ct));
        Assert.Equal(WebRequestError.Connection, closed.Error);

        using var silent = new LoopbackHttpServer(async ctx => { await Task.Delay(5000); ctx.Response.Close(); });
        var slow = await Assert.ThrowsAsync<WebRequestException>(() => web.GetBytesAsync(silent.Address, Ct));
        Assert.Equal(WebRequestError.Timeout, slow.Error);
    }

    [Fact]
    public async Task A_handler_given_by_the_caller_serves_the_requests()
    {
        using var web = new WebRequests(new FixedHandler("{\"port\":25}"));
        Assert.Equal("{\"port\":25}", await web.GetTextAsync("https://config.example.org/c.json?0.5", Ct));
    }

    /// <summary>
    /// Answers each request with status 200 and the given body without opening a connection. A new
    /// response is built per call, because a response and its content are disposable and may not
    /// outlive one request.
    /// </summary>
    sealed class FixedHandler(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}
