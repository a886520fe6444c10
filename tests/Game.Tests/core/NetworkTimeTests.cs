/*
 * Checks how the game takes the time from a web service and what it builds on that: purchase
 * times, countdowns, cooldowns and changes of day. A fixture joins a hand-set clock, a local time
 * service that answers from this clock, an engine, and a logger that keeps its lines. Tests ask
 * for the time, step frames until the reply has been handled, and look at the stored values or the
 * log. The rest check which replies, addresses, tokens and settings files are accepted.
 */
using System.Collections;
using Game.Core;
using Microsoft.Extensions.Logging;
using Overcity.Engine;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Game.Tests.Core;

public class NetworkTimeTests
{
    private const string Token = "0123456789abcdef0123456789abcdef01234567";
    /// <summary>
    /// The moment at which each fixture's clock starts; it stands still until a test moves it.
    /// </summary>
    private static readonly DateTime T = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Every log line, to prove the token never reaches one.</summary>
    private sealed class CapturingLogger : ILoggerProvider, ILogger
    {
        public List<string> Lines { get; } = [];

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Replies arrive on other threads, which may log at the same time as the test's own.
            lock (Lines)
            {
                // The exception is written out too, so a token inside its text would be noticed; a
                // null one adds nothing.
                Lines.Add(formatter(state, exception) + exception);
            }
        }

        public void Dispose()
        {
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly ManualWallClock Clock = new(T, TimeZoneInfo.Utc);
        public readonly CapturingLogger Log = new();
        public readonly Engine.Engine Engine;
        public readonly LocalTimeService Service;
        private readonly ILoggerFactory factory;

        /// <summary>
        /// The game side sends Token in each case. serviceToken sets what the service expects, so
        /// another value makes it refuse the request; baseAddress sends the request elsewhere.
        /// </summary>
        public Fixture(string? serviceToken = null, string? baseAddress = null)
        {
            factory = LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Trace));
            Engine = new Engine.Engine(new EngineOptions
            {
                Store = new MemoryKeyValueStore(),
                Headless = true,
                WallClock = Clock,
                LoggerFactory = factory,
                DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
            });
            // The clock is read when the service needs the time, not here, so a later Advance
            // changes its next answer.
            Service = new LocalTimeService(serviceToken ?? Token, () => Clock.UtcNow);
            // The current settings are changed in place after the engine is up, so that requests
            // go to the local service and give up after 2 s.
            var settings = TimeServiceSettings.Current;
            settings.BaseAddress = baseAddress ?? Service.BaseAddress;
            settings.AuthToken = Token;
            settings.TimeoutSeconds = 2f;
        }

        /// <summary>Steps frames until the condition holds (replies arrive on other threads).</summary>
        public void RunUntil(Func<bool> done, float seconds = 30f)
        {
            // The limit counts real time, not engine time. Running out of it raises nothing, so
            // the caller's own checks must show whether the condition was met.
            var until = Environment.TickCount64 + (long)(seconds * 1000);
            while (!done() && Environment.TickCount64 < until)
            {
                Engine.Frame();
                // A short pause gives the threads that carry the reply a chance to run.
                Thread.Sleep(2);
            }
        }

        public void Dispose()
        {
            Service.Dispose();
            Engine.Dispose();
            factory.Dispose();
        }
    }

    /// <summary>
    /// 1780315200000 is T in Unix milliseconds. It must be a whole number in the message field of
    /// an object: text, fractions, zero and a value far too large are refused, while further
    /// fields, or no code, do not matter.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"message\":1780315200000}", true)]
    [InlineData("{\"message\":1780315200000,\"other\":[1,2]}", true)]
    [InlineData("{\"code\":0}", false)]
    [InlineData("{\"code\":0,\"message\":\"1780315200000\"}", false)]
    [InlineData("{\"code\":0,\"message\":0}", false)]
    [InlineData("{\"code\":0,\"message\":99999999999999999}", false)]
    [InlineData("{\"code\":0,\"message\":1.5e12}", false)]
    [InlineData("[1780315200000]", false)]
    [InlineData("<html>gateway</html>", false)]
    [InlineData("", false)]
    public void OnlyAJsonObjectWithAPlausibleTime_IsAccepted(string text, bool accepted) =>
        Assert.Equal(accepted, RequestPrototype.TryParse(text) is not null);

    [Fact]
    public void APurchaseStoresTheNetworkMoment_AndTheBalanceCountsDownAgainstTheNetworkClock()
    {
        using var f = new Fixture();
        var data = new SceneObject("Data").AddComponent<DataMaster>();
        var date = new SceneObject("Date").AddComponent<DateMaster>();
        data.SavePurchaseTime("Villa");
        f.RunUntil(() => BaseProfile.HasKey("Villa"));
        Assert.Equal("Villa", Assert.Single(BaseProfile.ResolveArray<string>(DataMaster.key_array)!));
        // The purchase is stored, but the DateMaster has not asked for the time yet, so there is
        // nothing to measure against.
        Assert.Null(date.GetBalance("Villa", "01:00:00"));

        f.Clock.Advance(TimeSpan.FromMinutes(20));
        date.GetTimeNow();
        f.RunUntil(() => date.DateTimeNow is not null);
        var balance = date.GetBalance("Villa", "01:00:00")!.Value;
        // 60 minutes less the 20 passed leaves 40. The lower bound gives room for the frames
        // stepped while waiting, which also move the clock on.
        Assert.InRange(balance.TotalMinutes, 39.5, 40.01);

        // The network clock runs on with unscaled frame time, paused or not (frames are capped at 1/3 s).
        f.Engine.Time.TimeScale = 0f;
        // 120 frames of 0.25 s are 30 s, so the balance must fall by half a minute although the
        // time scale is 0. Each frame stays under the cap and counts in full.
        for (int i = 0; i < 120; i++)
        {
            f.Engine.Frame(0.25f);
        }
        Assert.InRange(balance.TotalMinutes - date.GetBalance("Villa", "01:00:00")!.Value.TotalMinutes, 0.49, 0.51);
        f.Clock.Advance(TimeSpan.FromHours(1));
        // Under 40 minutes were left, so another hour passes the end; the balance stops at zero
        // and does not go negative.
        date.DateTimeNow = date.DateTimeNow!.Value.AddHours(1);
        Assert.Equal(TimeSpan.Zero, date.GetBalance("Villa", "01:00:00"));
        Assert.Null(date.GetBalance("Nothing", "01:00:00"));
        // A duration that can't be read throws, while an unknown name just gives null.
        Assert.Throws<FormatException>(() => date.GetBalance("Villa", "soon"));
    }

    [Fact]
    public void TheTokenIsSent_AndNeverLogged_EvenWhenTheRequestFails()
    {
        // The service answers only if it got the token it expects, so a time received here shows
        // that the token was sent.
        using (var f = new Fixture())
        {
            var date = new SceneObject("Date").AddComponent<DateMaster>();
            date.GetTimeNow();
            f.RunUntil(() => date.DateTimeNow is not null);
            Assert.NotNull(date.DateTimeNow);
        }
        using (var wrongToken = new Fixture(serviceToken: "ffffffffffffffffffffffffffffffffffffffff"))
        {
            var date = new SceneObject("Date").AddComponent<DateMaster>();
            date.GetTimeNow();
            // Here the service expects another token. Waiting for the failure to be logged makes
            // sure that the lines searched below include the ones most likely to quote the
            // request.
            wrongToken.RunUntil(() => wrongToken.Log.Lines.Any(l => l.Contains("failed", StringComparison.Ordinal)));
            Assert.Null(date.DateTimeNow);
            Assert.DoesNotContain(wrongToken.Log.Lines, l => l.Contains(Token, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first address has nothing listening and fails on connecting; the second is plain http to
    /// another host, which the settings do not accept.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("http://example.com")]
    public void AFailedOrRefusedRequest_StoresNothing(string address)
    {
        using var f = new Fixture(baseAddress: address);
        var data = new SceneObject("Data").AddComponent<DataMaster>();
        data.SavePurchaseTime("Villa");
        f.RunUntil(() => f.Log.Lines.Count > 1, 3f);
        // Some more frames, so that a result handled late would still be stored before the check.
        for (int i = 0; i < 10; i++)
        {
            f.Engine.Frame();
        }
        Assert.False(BaseProfile.HasKey("Villa"));
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void StoredMoments_RoundTripAndCarryTheLocalMark()
    {
        var clock = new ManualWallClock(T, TimeZoneInfo.CreateCustomTimeZone("Plus3", TimeSpan.FromHours(3), "Plus3", "Plus3"));
        var local = clock.ToLocal(T);
        var text = DataMaster.ToStoredForm(clock, local);
        Assert.StartsWith("-", text);
        // The two highest bits hold the kind of the moment, as in DateTime.ToBinary, and 2 marks
        // local time. They also set the sign, hence the minus above. The cast to ulong makes the
        // shift fill with zeros; a signed shift would give -2.
        Assert.Equal((ulong)2, (ulong)long.Parse(text, System.Globalization.CultureInfo.InvariantCulture) >> 62);
        Assert.Equal(local, DataMaster.FromStoredForm(clock, text));
        Assert.Equal(clock.ToLocal(DateTime.UnixEpoch), DataMaster.UnixTimeStampToDateTime(clock, 0));
    }

    /// <summary>
    /// The fraction is cut towards zero: 10.2 s left count as 10, and 1.5 s past the end as -1.
    /// With 0.5 s left the remainder is already 0 though the cooldown still holds, so zero alone
    /// does not mean that it is over.
    /// </summary>
    [Theory]
    [InlineData(-0.5, 0, true)]
    [InlineData(0.5, 0, false)]
    [InlineData(1.5, -1, false)]
    [InlineData(-10.2, 10, true)]
    public void Cooldowns_CountWholeSecondsTowardsZero(double secondsAfterEnd, int remaining, bool onCooldown)
    {
        using var f = new Fixture();
        long start = T.ToFileTimeUtc();
        f.Clock.UtcNow = T.AddSeconds(60 + secondsAfterEnd);
        Assert.Equal(remaining, TimeManager.RemainingCooldawn(start, 60));
        Assert.Equal(onCooldown, TimeManager.OnCoolDown(start, 60));
    }

    [Fact]
    public void ADayChangesAtLocalMidnight_AndTheFirstGameDateIsStoredOnce()
    {
        using var f = new Fixture();
        // At UTC-5 the start, a minute before local midnight, is 04:59 UTC. The two later moments,
        // 04:59:30 and 05:01, share one UTC day but lie on either side of local midnight, so only
        // a comparison of local days tells them apart.
        f.Clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Minus5", TimeSpan.FromHours(-5), "Minus5", "Minus5");
        var startLocal = new DateTime(2026, 6, 1, 23, 59, 0);
        var start = f.Clock.ToUtc(startLocal);
        f.Clock.UtcNow = start.AddSeconds(30);
        Assert.False(TimeManager.AnotherDay(start.ToFileTimeUtc()));
        f.Clock.UtcNow = start.AddMinutes(2);
        Assert.True(TimeManager.AnotherDay(start.ToFileTimeUtc()));

        Assert.False(BaseProfile.HasKey(TimeManager.DateOfTheFirstGameKey));
        // The first call finds no date, stores the present moment and returns 0.
        Assert.Equal(0, TimeManager.GetHoursFromFirstGame());
        Assert.True(BaseProfile.HasKey(TimeManager.DateOfTheFirstGameKey));
        f.Clock.Advance(TimeSpan.FromHours(5.9));
        // 5.9 hours are cut to 5. Had this call stored the date anew, the answer would be 0.
        Assert.Equal(5, TimeManager.GetHoursFromFirstGame());
    }

    [Fact]
    public void DeleteAllPropertys_ClearsEveryListedKeyAndTheList()
    {
        using var f = new Fixture();
        BaseProfile.StoreValue("1", "Villa");
        BaseProfile.StoreValue("2", "Shop");
        BaseProfile.StoreValue("3", "Unlisted");
        // The list names the keys that the deletion goes by, so a stored value missing from it is
        // left alone.
        BaseProfile.StoreArray(new[] { "Villa", "Shop" }, DataMaster.key_array);
        DataMaster.DeleteAllPropertys();
        Assert.False(BaseProfile.HasKey("Villa"));
        Assert.False(BaseProfile.HasKey("Shop"));
        Assert.True(BaseProfile.HasKey("Unlisted"));
        Assert.Null(BaseProfile.ResolveArray<string>(DataMaster.key_array));
    }

    /// <summary>
    /// Plain http passes for localhost alone, and an address needs its scheme. A line break in the
    /// token is refused even at its end, since it could start another header in the request.
    /// </summary>
    [Theory]
    [InlineData("https://time.example.com", Token, true)]
    [InlineData("http://localhost:9000", Token, true)]
    [InlineData("http://time.example.com", Token, false)]
    [InlineData("ftp://time.example.com", Token, false)]
    [InlineData("time.example.com", Token, false)]
    [InlineData("https://time.example.com", "", false)]
    [InlineData("https://time.example.com", "abc\r\nX-Other: 1", false)]
    [InlineData("https://time.example.com", "abc\n", false)]
    public void TheServiceIsUsed_OnlyOverHttps_WithATokenOfOneLine(string address, string token, bool acceptable) =>
        Assert.Equal(acceptable, new TimeServiceSettings { BaseAddress = address, AuthToken = token }.IsAcceptable(out _));

    /// <summary>
    /// A timeout outside the range is moved to its nearer end, 60 or 1; one that is not a number
    /// gives the default of 10. Each correction costs one warning, as does an address or token that
    /// can't be used.
    /// </summary>
    [Theory]
    [InlineData($$"""{"BaseAddress":"https://time.example.com","AuthToken":"{{Token}}","TimeoutSeconds":1e9}""", 60f, true, 1)]
    [InlineData($$"""{"BaseAddress":"https://time.example.com","AuthToken":"{{Token}}","TimeoutSeconds":0}""", 1f, true, 1)]
    [InlineData($$"""{"BaseAddress":"https://time.example.com","AuthToken":"{{Token}}","TimeoutSeconds":"soon"}""", 10f, true, 1)]
    [InlineData($$"""{"BaseAddress":"https://time.example.com","AuthToken":"{{Token}}","TimeoutSeconds":15}""", 15f, true, 0)]
    [InlineData($$"""{"BaseAddress":"http://time.example.com","AuthToken":"{{Token}}"}""", 10f, false, 1)]
    [InlineData("""{"BaseAddress":"https://time.example.com","AuthToken":"a\r\nX-Other: 1"}""", 10f, false, 1)]
    [InlineData("""{"BaseAddress":"https://time.example.com"}""", 10f, false, 1)]
    public void TheSettingsFile_IsCheckedWhenLoaded(string json, float seconds, bool acceptable, int warnings)
    {
        var assets = Directory.CreateTempSubdirectory("overcity-time-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Config"));
            File.WriteAllText(Path.Combine(assets, "Config", "TimeService.json"), json);
            // Declared inside the try, so the engine is closed before the finally block deletes
            // the folder it reads from.
            using var engine = new Engine.Engine(new EngineOptions
            {
                Store = new MemoryKeyValueStore(),
                Headless = true,
                AssetsDirectory = assets,
                DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
                LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            });
            var settings = TimeServiceSettings.Load(engine);
            Assert.Equal(seconds, settings.TimeoutSeconds);
            Assert.Equal(acceptable, settings.IsAcceptable(out _));
            Assert.Equal(warnings, engine.Log.WarningCount);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void TheToken_ComesFromTheSettingsFile_NotFromTheCode()
    {
        Assert.Equal("", new TimeServiceSettings().AuthToken);
        using var engine = new Engine.Engine(EngineOptions.ForTests());
        // The settings that come with the game must hold a token of 40 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{40}$", TimeServiceSettings.Load(engine).AuthToken);
    }

    [Fact]
    public void OnlyHttpsOrTheLoopbackStandIn_IsAcceptedAsTheService()
    {
        var s = new TimeServiceSettings { BaseAddress = "http://time.example.com", AuthToken = Token };
        Assert.False(s.IsAcceptable(out _));
        s.BaseAddress = "https://time.example.com";
        Assert.True(s.IsAcceptable(out _));
        s.BaseAddress = "http://127.0.0.1:8080";
        Assert.True(s.IsAcceptable(out _));
        // The path is joined straight on to the base address, which has no slash at its end here.
        Assert.Equal("http://127.0.0.1:8080/getTime_1_0", s.Url);
    }
}
