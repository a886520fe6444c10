using System.Net;

namespace Overcity.Engine.Net;

/// <summary>
/// A small HTTP server on the loopback interface: the local stand-ins of outside services, and tests. Each request is
/// answered by the handler with a status, a content type and a body.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int PortAttempts = 20;

    private readonly HttpListener listener;
    private readonly Func<HttpListenerRequest, (int Status, string ContentType, byte[] Body)> handler;
    private readonly Task loop;
    private int requests;

    /// <param name="port">0 picks a free port.</param>
    public LoopbackHttpServer(Func<HttpListenerRequest, (int Status, string ContentType, byte[] Body)> handler, int port = 0)
    {
        this.handler = handler;
        (listener, Port) = port == 0 ? ListenOnFreePort() : (Listen(port), port);
        loop = Task.Run(Serve);
    }

    private static HttpListener Listen(int port)
    {
        var l = new HttpListener();
        l.Prefixes.Add($"http://127.0.0.1:{port}/");
        try
        {
            l.Start();
        }
        catch
        {
            l.Close();
            throw;
        }
        return l;
    }

    // A port the system reports free can be taken by another socket (an outgoing connection gets its local port
    // from the same range) before the listener binds it, so a port found busy is passed over for another.
    private static (HttpListener, int) ListenOnFreePort()
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            try
            {
                return (Listen(port), port);
            }
            catch (HttpListenerException) when (attempt < PortAttempts)
            {
            }
        }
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
