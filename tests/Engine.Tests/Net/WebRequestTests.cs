using System.Collections;
using System.Net;
using Overcity.Engine.Net;
using Overcity.Engine.Scene;
using WebRequest = Overcity.Engine.Net.WebRequest;

namespace Overcity.Engine.Tests.Net;

/// <summary>A tiny server on the loopback interface, answering by path.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            Port = 20000 + Random.Shared.Next(20000);
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
            }
        }
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>Files served as they are, by path.</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>Requests that reached the server.</summary>
    public int Requests;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var request = context.Request;
            var response = context.Response;
            Interlocked.Increment(ref Requests);
            if (Files.TryGetValue(request.Url!.AbsolutePath, out var file))
            {
                await response.OutputStream.WriteAsync(file);
                response.Close();
                continue;
            }
            string body;
            switch (request.Url!.AbsolutePath)
            {
                case "/echo-header":
                    body = request.Headers["Auth-Token"] ?? "none";
                    break;
                case "/form":
                    using (var reader = new StreamReader(request.InputStream))
                    {
                        body = await reader.ReadToEndAsync();
                    }
                    break;
                case "/slow":
                    await Task.Delay(3000);
                    body = "late";
                    break;
                case "/big":
                    body = new string('x', 5000);
                    break;
                default:
                    response.StatusCode = 404;
                    body = "not here";
                    break;
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            try
            {
                await response.OutputStream.WriteAsync(bytes);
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
        loop.Wait(1000);
    }
}

public class WebRequestTests
{
    private sealed class Host : Behaviour
    {
    }

    private static WebRequest Await(Engine engine, WebRequest request)
    {
        var host = new SceneObject("host").AddComponent<Host>();
        bool resumed = false;
        IEnumerator Wait()
        {
            yield return request.Send();
            resumed = true;
        }
        host.StartCoroutine(Wait());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!resumed && DateTime.UtcNow < deadline)
        {
            engine.Frame();
            Thread.Sleep(5);
        }
        Assert.True(resumed, "the routine never resumed");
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
        Assert.Equal("offer_state=a+b%26c", request.Text);
    }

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
        request.MaxResponseBytes = 1000;
        Await(engine, request);
        Assert.Equal(expected, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void ARefusedConnection_IsAConnectionError()
    {
        using var engine = TestEngine.Create();
        var request = WebRequest.Get("http://127.0.0.1:1/");
        Await(engine, request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void OnlyWebAddressesAreAccepted(string url) => Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void HeadersCannotSmuggleLines() =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get("http://127.0.0.1/").SetRequestHeader("Auth-Token", "a\r\nX: y"));
}
