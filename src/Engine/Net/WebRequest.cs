using System.Net;
using System.Net.Http.Headers;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Net;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, unreachable, timed out or cancelled.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
}

/// <summary>
/// One HTTP request, sent on the engine's client and awaited by a routine (<c>yield return request.Send();</c>).
/// The reply is read on a worker and published when complete, so the game reads it on the main thread only
/// after <see cref="IsDone"/>.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private readonly HttpMethod method;
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly IReadOnlyDictionary<string, string>? form;
    private CancellationTokenSource? cancel;
    private volatile bool done;

    private WebRequest(HttpMethod method, Uri uri, IReadOnlyDictionary<string, string>? form)
    {
        this.method = method;
        Uri = uri;
        this.form = form;
    }

    /// <summary>A GET of an http or https address.</summary>
    public static WebRequest Get(string url) => new(HttpMethod.Get, Check(url), null);

    /// <summary>A POST of a url-encoded form.</summary>
    public static WebRequest Post(string url, IReadOnlyDictionary<string, string> form) =>
        new(HttpMethod.Post, Check(url), form ?? throw new ArgumentNullException(nameof(form)));

    private static Uri Check(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{url}' is not an http or https address", nameof(url));
        }
        return uri;
    }

    public Uri Uri { get; }

    /// <summary>Seconds before an unanswered request fails (default 10).</summary>
    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>Replies larger than this many bytes are refused as errors (default 1 MB).</summary>
    public int MaxResponseBytes { get; set; } = 1 << 20;

    public bool IsDone => done;

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the reply, or 0 when there was none.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body of the reply as text ("" until done or on a connection error); decoded on first read.</summary>
    public string Text => text ??= encoding.GetString(Bytes);

    private string? text;
    private System.Text.Encoding encoding = System.Text.Encoding.UTF8;

    /// <summary>The body of the reply as bytes (empty until done or on a connection error).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    bool IYieldInstruction.KeepWaiting => !done;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("Header names and values are one line each", nameof(value));
        }
        headers[name] = value;
    }

    /// <summary>Starts the request on the current engine's client; yield the request to wait for it.</summary>
    public WebRequest Send() => Send(Engine.Current.Net);

    public WebRequest Send(NetClient client)
    {
        if (cancel is not null)
        {
            throw new InvalidOperationException("A request is sent once");
        }
        cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(TimeoutSeconds, 0.01f)));
        client.RequestsSent++;
        _ = RunAsync(client.Http, cancel.Token);
        return this;
    }

    /// <summary>Stops waiting: the request ends as a connection error.</summary>
    public void Abort() => cancel?.Cancel();

    private async Task RunAsync(HttpClient http, CancellationToken token)
    {
        try
        {
            using var message = new HttpRequestMessage(method, Uri);
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            if (form is not null)
            {
                message.Content = new FormUrlEncodedContent(form);
            }
            using var reply = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (int)reply.StatusCode;
            if (reply.Content.Headers.ContentLength is long length && length > MaxResponseBytes)
            {
                Finish(WebRequestResult.ProtocolError, $"The reply of {length} bytes is larger than allowed");
                return;
            }
            await using var stream = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxResponseBytes)
                {
                    Finish(WebRequestResult.ProtocolError, "The reply is larger than allowed");
                    return;
                }
                buffer.Write(chunk, 0, read);
            }
            var charset = reply.Content.Headers.ContentType?.CharSet;
            try
            {
                if (!string.IsNullOrEmpty(charset))
                {
                    encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
                }
            }
            catch (ArgumentException)
            {
            }
            // Binary replies (bundles) are never turned into text unless someone reads it.
            Bytes = buffer.ToArray();
            if (reply.IsSuccessStatusCode)
            {
                Finish(WebRequestResult.Success, null);
            }
            else
            {
                Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {reply.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        done = true;
    }

    public void Dispose() => cancel?.Dispose();
}

/// <summary>The engine's HTTP client: certificate checks on, no cookies, redirects within http(s) only.</summary>
public sealed class NetClient : IDisposable
{
    internal NetClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        Http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        Http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Overcity", "1.0"));
    }

    internal HttpClient Http { get; }

    /// <summary>How many requests have been sent on this client (a run meant to stay offline checks it is 0).</summary>
    public int RequestsSent { get; internal set; }

    public void Dispose() => Http.Dispose();
}
