/*
 * Sends the engine's web requests to an HTTP server on the loopback address and checks what they
 * report. LoopbackServer maps each path to an answer, and the tests choose a path for the outcome
 * they want: an echo, a late reply, an oversized body or a 404. Await then sends the request and
 * waits on the engine until it has ended, after which its result, text and error can be read.
 */
using System.Net;
using Overcity.Engine.Net;
using WebRequest = Overcity.Engine.Net.WebRequest;

namespace Overcity.Engine.Tests.Net;

/// <summary>The test routes, answered by the engine's loopback server.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly LoopbackHttpServer server;

    public LoopbackServer() => server = new LoopbackHttpServer(Answer);

    public int Port => server.Port;

    /// <summary>Files served as they are, by path.</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>Requests that reached the server.</summary>
    public int Requests => server.Requests;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private (int, string, byte[]) Answer(HttpListenerRequest request)
    {
        var path = request.Url!.AbsolutePath;
        // Registered files are looked up first, so one stored under a built-in path such as
        // "/form" would replace that route.
        if (Files.TryGetValue(path, out var file))
        {
            return (200, "application/octet-stream", file);
        }
        static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
        switch (path)
        {
            case "/echo-header":
                return (200, "text/plain", Text(request.Headers["Auth-Token"] ?? "none"));
            case "/form":
                using (var reader = new StreamReader(request.InputStream))
                {
                    return (200, "text/plain", Text(reader.ReadToEnd()));
                }
            case "/slow":
                // The delay has to stay well above the 0.5 s limit that the timeout case sets, or
                // the reply would arrive in time.
                Thread.Sleep(3000);
                return (200, "text/plain", Text("late"));
            case "/big":
                return (200, "text/plain", Text(new string('x', 5000)));
            default:
                return (404, "text/plain", Text("not here"));
        }
    }

    public void Dispose() => server.Dispose();
}

public class WebRequestTests
{
    /// <summary>
    /// Needs the engine as well as the request, and returns the same request once its sending is
    /// over.
    /// </summary>
    private static WebRequest Await(Engine engine, WebRequest request)
    {
        TestEngine.Await(engine, request.Send());
        return request;
    }

    [Fact]
    public void AGetWithAHeader_IsAwaitedByARoutine()
    {
        using var server = new LoopbackServer();
        using var engine = TestEngine.Create();
        var request = WebRequest.Get(server.Url("/echo-header"));
        request.SetRequestHeader("Auth-Token", "secret-1");
        Await(engine, request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("secret-1", request.Text);
    }

    [Fact]
    public void APostSendsItsFormUrlEncoded()
    {
        using var server = new LoopbackServer();
        using var engine = TestEngine.Create();
        var request = WebRequest.Post(server.Url("/form"), new Dictionary<string, string> { ["offer_state"] = "a b&c" });
        Await(engine, request);
        // A space becomes "+" and "&" becomes "%26". Left as it is, the "&" would split the value
        // into two fields.
        Assert.Equal("offer_state=a+b%26c", request.Text);
    }

    /// <summary>
    /// The three rows fail for different reasons: a 404 status, a time limit that runs out, and a
    /// body over the size limit. The last is a protocol error although the server answered 200.
    /// </summary>
    [Theory]
    [InlineData("/missing", WebRequestResult.ProtocolError)]
    [InlineData("/slow", WebRequestResult.ConnectionError)]
    [InlineData("/big", WebRequestResult.ProtocolError)]
    public void Failures_AreReportedAsFailures(string path, WebRequestResult expected)
    {
        using var server = new LoopbackServer();
        using var engine = TestEngine.Create();
        var request = WebRequest.Get(server.Url(path));
        request.TimeoutSeconds = path == "/slow" ? 0.5f : 10f;
        // The limit separates the cases: "/big" sends 5000 bytes and exceeds it, while the 404
        // body is 8 bytes and fails by its status alone.
        request.MaxResponseBytes = 1000;
        Await(engine, request);
        Assert.Equal(expected, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void ARefusedConnection_IsAConnectionError()
    {
        using var engine = TestEngine.Create();
        // Relies on nothing listening on port 1, so that the connection is refused.
        var request = WebRequest.Get("http://127.0.0.1:1/");
        Await(engine, request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    /// <summary>
    /// The first is a well-formed address with a scheme other than the web's, the second is no
    /// absolute address at all. Both are turned down by Get, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void OnlyWebAddressesAreAccepted(string url) => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    /// <summary>
    /// A carriage return and line feed end a header line, so this value would add a second header,
    /// "X: y". It is refused when set, not when sent.
    /// </summary>
    [Fact]
    public void HeadersCannotSmuggleLines() =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://127.0.0.1/").SetRequestHeader("Auth-Token", "a\r\nX: y"));
}
