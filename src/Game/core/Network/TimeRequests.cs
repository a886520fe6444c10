using System.Collections;
using Overcity.Engine.Net;

namespace Game.Core;

/// <summary>Sends the time service's request and hands the parsed reply on.</summary>
internal static class TimeRequests
{
    /// <summary>
    /// A routine: sends the request and calls <paramref name="onReply"/> with a plausible reply only; every
    /// other ending (refused settings, no answer, an implausible one) calls <paramref name="onFailure"/>.
    /// </summary>
    public static IEnumerator Request(Overcity.Engine.Engine engine, Action<RequestPrototype> onReply, Action? onFailure = null)
    {
        var settings = TimeServiceSettings.Current;
        if (!settings.IsAcceptable(out string why))
        {
            engine.Log.Debug($"Network time not requested: {why}");
            onFailure?.Invoke();
            yield break;
        }
        using var request = WebRequest.Get(settings.Url);
        request.TimeoutSeconds = settings.TimeoutSeconds;
        request.MaxResponseBytes = 4096;
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("Auth-Token", settings.AuthToken);
        yield return request.Send(engine.Net);
        if (request.Result != WebRequestResult.Success)
        {
            // The address is logged, never the token.
            engine.Log.Warning($"Network time request to {settings.Url} failed: {request.Error}");
            onFailure?.Invoke();
            yield break;
        }
        var reply = RequestPrototype.TryParse(request.Text);
        if (reply is null)
        {
            engine.Log.Warning($"Network time reply from {settings.Url} was refused: not a plausible time");
            onFailure?.Invoke();
            yield break;
        }
        onReply(reply);
    }
}
