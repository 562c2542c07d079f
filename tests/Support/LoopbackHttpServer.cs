using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stampwell.Tests;

/// <summary>
/// A small HTTP server on 127.0.0.1 for one test: each request is noted in <see cref="Requests"/>
/// and handed to the handler on a task of its own. Disposing stops it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly List<Uri> requests = new();

    /// <summary>Serves every request with <paramref name="handle"/>, which answers and closes the response.</summary>
    public LoopbackHttpServer(Func<HttpListenerContext, Task> handle)
    {
        Address = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(Address);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                lock (requests) requests.Add(ctx.Request.Url!);
                _ = Task.Run(async () => { try { await handle(ctx); } catch (Exception) { } });
            }
        });
    }

    /// <summary>A server that gives every request the same status and body.</summary>
    public static LoopbackHttpServer Answering(int status, string body, string contentType = "application/json") => new(async ctx =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    });

    /// <summary>The server's address, "http://127.0.0.1:PORT/".</summary>
    public string Address { get; }

    /// <summary>The addresses asked for so far, in order of arrival.</summary>
    public IReadOnlyList<Uri> Requests { get { lock (requests) return requests.ToArray(); } }

    /// <summary>A port on 127.0.0.1 that nothing listens on at this moment.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>An address on 127.0.0.1 where no server answers: connections to it are refused.</summary>
    public static string ClosedAddress() => $"http://127.0.0.1:{FreePort()}/";

    public void Dispose() { listener.Stop(); listener.Close(); }
}
