using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Ads;

/// <summary>
/// How the local test network answers: the development setting "Config/TestAds" (Result: "Finished",
/// "Skipped" or "Failed"; FailLoads; Seconds the placeholder stays; the video service's game id).
/// </summary>
public sealed class TestAdsSettings
{
    public const string AssetName = "Config/TestAds";

    /// <summary>The bounds of <see cref="Seconds"/>: long enough to be seen, never one that holds the game up.</summary>
    public const float MinSeconds = 0.5f;
    public const float MaxSeconds = 30f;

    public AdsResult Result { get; set; } = AdsResult.Finished;

    public bool FailLoads { get; set; }

    public float Seconds { get; set; } = 3f;

    public string VideoGameId { get; set; } = "local-test";

    /// <summary>The settings of the current engine, read once and shared.</summary>
    public static TestAdsSettings Current => GameServices.Current.Get(static engine => Load(engine));

    public static TestAdsSettings Load(Overcity.Engine.Engine engine) => Parse(engine.Resources.TryLoadText(AssetName), engine.Log);

    /// <summary>Reads the settings text; a missing file or an unreadable value keeps the default and says so.</summary>
    public static TestAdsSettings Parse(string? text, Overcity.Engine.Logging.EngineLog log)
    {
        var settings = new TestAdsSettings();
        if (text is null)
        {
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("Result", out var r) && r.ValueKind == JsonValueKind.String)
            {
                if (Enum.TryParse<AdsResult>(r.GetString(), ignoreCase: false, out var result) && Enum.IsDefined(result))
                {
                    settings.Result = result;
                }
                else
                {
                    log.Warning($"{AssetName}: unknown Result '{r.GetString()}', the test ads finish");
                }
            }
            if (root.TryGetProperty("FailLoads", out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                settings.FailLoads = f.GetBoolean();
            }
            if (root.TryGetProperty("Seconds", out var s) && s.TryGetSingle(out float seconds) && float.IsFinite(seconds))
            {
                settings.Seconds = Math.Clamp(seconds, MinSeconds, MaxSeconds);
            }
            if (root.TryGetProperty("VideoGameId", out var g) && g.ValueKind == JsonValueKind.String)
            {
                settings.VideoGameId = g.GetString()!;
            }
        }
        catch (JsonException e)
        {
            log.Warning($"{AssetName} is not readable ({e.Message}); the test ads keep their defaults");
        }
        return settings;
    }
}

/// <summary>
/// The ad network of a machine without one: every ad is a full-screen placeholder ("TEST AD" and a countdown)
/// that stays for <see cref="Seconds"/> of real time and then answers <see cref="Result"/>. It serves the
/// scheduler as its primary network and its video service, and the channel path as its two clients. Loads
/// fail while <see cref="FailLoads"/> is set. As a real library would, it reports a closed ad from a worker
/// thread: the scheduler's callbacks travel through the main-thread queue, the channel clients' closed
/// event is raised on that thread itself.
/// </summary>
public sealed class TestAdNetwork : Behaviour, IEngineService, IPrimaryAdNetwork, IVideoAdService
{
    /// <summary>Drawn over everything else, the shell's questions included.</summary>
    public const int PlaceholderSortingOrder = 90;

    public AdsResult Result = AdsResult.Finished;
    public bool FailLoads;
    public float Seconds = 3f;

    /// <summary>
    /// Whether a close comes from a worker thread, as a real library's does. Headless runs (CI, bots) answer on
    /// the main thread instead, so that a seed replays the same frames with an ad in them.
    /// </summary>
    public bool CloseOnWorkerThread = true;

    private readonly bool[] loaded = new bool[3];
    private SceneObject? screen;
    private Text? countdownText;
    private bool showing;
    private float remaining;
    private int shownSecond = -1;
    private Action<AdsResult>? pendingCallback;
    private ChannelClient? pendingClient;
    private readonly List<(AdFormat Format, Action<bool> Loaded)> pendingLoads = [];
    private readonly List<(AdFormat Format, Action<bool> Loaded)> answeringLoads = [];
    private int inFlight;

    /// <summary>The running placeholder, or null.</summary>
    public static TestAdNetwork? Instance => GameServices.Find<TestAdNetwork>();

    /// <summary>Whether the placeholder covers the screen.</summary>
    public bool IsShowing => showing;

    /// <summary>Ads shown so far (each placeholder once).</summary>
    public int ShownCount { get; private set; }

    /// <summary>Whether a close is on its way from the worker thread to the main-thread queue.</summary>
    public bool IsDelivering => Volatile.Read(ref inFlight) > 0;

    public bool ServesBanners => false;

    public bool IsInitialized { get; private set; }

    protected override void Awake()
    {
        var settings = TestAdsSettings.Current;
        Result = settings.Result;
        FailLoads = settings.FailLoads;
        Seconds = settings.Seconds;
        CloseOnWorkerThread = !Engine.Options.Headless;
    }

    /// <summary>A load answers in the next frame, as a network's reply would come later.</summary>
    public void Load(AdFormat format, Action<bool> onLoaded) => pendingLoads.Add((format, onLoaded));

    public bool IsLoaded(AdFormat format) => loaded[(int)format] && !FailLoads && !showing;

    public void Show(AdFormat format, Action<AdsResult> closed)
    {
        if (!IsLoaded(format))
        {
            Deliver(closed, null, AdsResult.Failed);
            return;
        }
        loaded[(int)format] = false;
        Begin(closed, null);
    }

    public void Initialize(string gameId) => IsInitialized = !string.IsNullOrEmpty(gameId);

    public bool IsReady(string? placement) => IsInitialized && !FailLoads && !showing;

    void IVideoAdService.Show(string? placement, Action<AdsResult> closed)
    {
        if (!IsReady(placement))
        {
            Deliver(closed, null, AdsResult.Failed);
            return;
        }
        Begin(closed, null);
    }

    /// <summary>A client of the channel's library over this placeholder (custom ads or rewarded videos).</summary>
    public IChannelAdClient CreateChannelClient() => new ChannelClient(this);

    private void Begin(Action<AdsResult>? callback, ChannelClient? client)
    {
        // A failing ad never covers the screen: the library answers at once that there was nothing to show.
        if (Result == AdsResult.Failed)
        {
            Deliver(callback, client, AdsResult.Failed);
            return;
        }
        pendingCallback = callback;
        pendingClient = client;
        showing = true;
        remaining = Math.Clamp(Seconds, TestAdsSettings.MinSeconds, TestAdsSettings.MaxSeconds);
        shownSecond = -1;
        ShownCount++;
        EnsureScreen().SetActive(true);
        ShowCountdown();
    }

    protected override void Update()
    {
        AnswerLoads();
        if (!showing)
        {
            return;
        }
        // Real time: the game behind the ad stands still.
        remaining -= Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            ShowCountdown();
            return;
        }
        showing = false;
        screen?.SetActive(false);
        var callback = pendingCallback;
        var client = pendingClient;
        pendingCallback = null;
        pendingClient = null;
        Deliver(callback, client, Result);
    }

    private void AnswerLoads()
    {
        if (pendingLoads.Count == 0)
        {
            return;
        }
        answeringLoads.AddRange(pendingLoads);
        pendingLoads.Clear();
        foreach (var (format, onLoaded) in answeringLoads)
        {
            bool ok = !FailLoads && format != AdFormat.Banner;
            loaded[(int)format] = ok;
            onLoaded(ok);
        }
        answeringLoads.Clear();
    }

    private void ShowCountdown()
    {
        int second = (int)MathF.Ceiling(remaining);
        if (second != shownSecond && countdownText is not null)
        {
            shownSecond = second;
            countdownText.Value = second.ToString(CultureInfo.InvariantCulture);
        }
    }

    // The close comes from a worker thread; the callback is handed to the main-thread queue from there. Without
    // a queue (a bare test scene) it is answered here, on the main thread.
    private void Deliver(Action<AdsResult>? callback, ChannelClient? client, AdsResult result)
    {
        var queue = MainThreadExecuter.Instance;
        if (queue is not null && !CloseOnWorkerThread)
        {
            client?.RaiseClosed(result);
            if (callback is not null)
            {
                queue.Run(() => callback(result));
            }
            return;
        }
        if (queue is null)
        {
            client?.RaiseClosed(result);
            callback?.Invoke(result);
            return;
        }
        Interlocked.Increment(ref inFlight);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                client?.RaiseClosed(result);
                if (callback is not null)
                {
                    queue.Run(() => callback(result));
                }
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }, null);
    }

    private SceneObject EnsureScreen()
    {
        if (screen is not null)
        {
            return screen;
        }
        var rt = new RectTransform();
        screen = new SceneObject("TestAdScreen", rt);
        rt.SetParent(Transform, false);
        var canvas = screen.AddComponent<Canvas>();
        canvas.SortingOrder = PlaceholderSortingOrder;
        var scaler = screen.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        // Takes every pointer while it is up: the game behind cannot be played through the ad.
        screen.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 1f);
        Label(rt, "TEST AD", 96, new Vector2(0.5f, 0.58f), Color.White);
        Label(rt, "Local placeholder, no ad network", 24, new Vector2(0.5f, 0.44f), new Color(1f, 1f, 1f, 0.6f));
        countdownText = Label(rt, "", 48, new Vector2(0.5f, 0.3f), Color.FromHex("#FFD60A"));
        return screen;
    }

    private static Text Label(RectTransform parent, string key, int size, Vector2 anchor, Color color)
    {
        var rt = new RectTransform();
        var o = new SceneObject("Label", rt);
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(1000f, size * 1.4f);
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = color;
        text.RaycastTarget = false;
        text.Value = LocalizationManager.Instance is { } l ? l.Translate(key) : key;
        return text;
    }

    private sealed class ChannelClient(TestAdNetwork network) : IChannelAdClient
    {
        public event Action<AdsResult>? Closed;

        public void Show()
        {
            if (network.showing)
            {
                network.Deliver(null, this, AdsResult.Failed);
                return;
            }
            network.Begin(null, this);
        }

        public void RaiseClosed(AdsResult result) => Closed?.Invoke(result);
    }
}
