using System.Globalization;
using System.Net;
using System.Text;
using Overcity.Engine.Net;

namespace Game.Core;

/// <summary>
/// A stand-in for the network-time service on the loopback interface, for development and tests: it answers
/// GET "/getTime_1_0" carrying the right "Auth-Token" with {"code":0,"message":&lt;Unix ms&gt;} and anything else
/// with an error status.
/// </summary>
public sealed class LocalTimeService : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly Func<DateTime> utcNow;
    private readonly string token;

    /// <param name="token">The token requests must carry.</param>
    /// <param name="utcNow">The clock the service reports.</param>
    /// <param name="port">0 picks a free port.</param>
    public LocalTimeService(string token, Func<DateTime> utcNow, int port = 0)
    {
        this.token = token;
        this.utcNow = utcNow;
        server = new LoopbackHttpServer(Answer, port);
    }

    public int Port => server.Port;

    /// <summary>The base address to put in the settings.</summary>
    public string BaseAddress => server.BaseAddress;

    /// <summary>Requests answered so far.</summary>
    public int Requests => server.Requests;

    private (int, string, byte[]) Answer(HttpListenerRequest request)
    {
        if (request.HttpMethod != "GET" || request.Url?.AbsolutePath != TimeServiceSettings.RequestPath)
        {
            return (404, "application/json", "{\"code\":404}"u8.ToArray());
        }
        if (request.Headers["Auth-Token"] != token)
        {
            return (401, "application/json", "{\"code\":401}"u8.ToArray());
        }
        long ms = new DateTimeOffset(DateTime.SpecifyKind(utcNow(), DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        return (200, "application/json", Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{{\"code\":0,\"message\":{ms}}}")));
    }

    public void Dispose() => server.Dispose();
}
