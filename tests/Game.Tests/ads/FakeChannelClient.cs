using Game.Ads;

namespace Overcity.Game.Tests.Ads;

/// <summary>A channel ad client that closes at once with <see cref="Answer"/>, or never when it is null.</summary>
public sealed class FakeChannelClient : IChannelAdClient
{
    public AdsResult? Answer = AdsResult.Finished;

    public int Shown;

    public event Action<AdsResult>? Closed;

    public void Show()
    {
        Shown++;
        if (Answer is { } answer)
        {
            Closed?.Invoke(answer);
        }
    }

    /// <summary>Closes the video later, as the library does when the player leaves it.</summary>
    public void Close(AdsResult result) => Closed?.Invoke(result);
}
