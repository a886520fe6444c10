using System.Net;

namespace Overcity.Engine.Net;

/// <summary>
/// A small HTTP server on the loopback interface: the local stand-ins of outside services, and tests. Each request is
/// answered by the handler with a status, a content type and a body.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerRequest, (int Status, string ContentType, byte[] Body)> handler;
    private readonly Task loop;
    private int requests;

    /// <param name="port">0 picks a free port.</param>
    public LoopbackHttpServer(Func<HttpListenerRequest, (int Status, string ContentType, byte[] Body)> handler, int port = 0)
    {
        this.handler = handler;
        Port = port == 0 ? FreePort() : port;
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Requests answered so far.</summary>
    public int Requests => requests;

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref requests);
            var response = context.Response;
            try
            {
                var (status, contentType, body) = handler(context.Request);
                response.StatusCode = status;
                response.ContentType = contentType;
                await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(1));
    }
}
