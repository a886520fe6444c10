using System.Globalization;
using System.Net;
using System.Text;

namespace Game.Core;

/// <summary>
/// A stand-in for the network-time service on the loopback interface, for development and tests: it answers
/// GET "/getTime_1_0" carrying the right "Auth-Token" with {"code":0,"message":&lt;Unix ms&gt;} and anything else
/// with an error status.
/// </summary>
public sealed class LocalTimeService : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<DateTime> utcNow;
    private readonly string token;
    private readonly Task loop;

    /// <param name="token">The token requests must carry.</param>
    /// <param name="utcNow">The clock the service reports.</param>
    /// <param name="port">0 picks a free port.</param>
    public LocalTimeService(string token, Func<DateTime> utcNow, int port = 0)
    {
        this.token = token;
        this.utcNow = utcNow;
        Port = port == 0 ? FreePort() : port;
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>The base address to put in the settings.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Requests answered so far.</summary>
    public int Requests => requests;

    private int requests;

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
            var request = context.Request;
            var response = context.Response;
            string body;
            if (request.HttpMethod != "GET" || request.Url?.AbsolutePath != TimeServiceSettings.RequestPath)
            {
                response.StatusCode = 404;
                body = "{\"code\":404}";
            }
            else if (request.Headers["Auth-Token"] != token)
            {
                response.StatusCode = 401;
                body = "{\"code\":401}";
            }
            else
            {
                long ms = new DateTimeOffset(DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc)).ToUnixTimeMilliseconds();
                body = string.Create(CultureInfo.InvariantCulture, $"{{\"code\":0,\"message\":{ms}}}");
            }
            try
            {
                var bytes = Encoding.UTF8.GetBytes(body);
                response.ContentType = "application/json";
                await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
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
