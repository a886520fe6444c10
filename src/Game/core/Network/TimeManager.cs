using Overcity.Engine.Platform;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// Local-clock helpers: cooldowns in file time (100 ns ticks since 1601 UTC), day changes and the hours since
/// the first game. The clock is the device's, through the engine, so tests can set it.
/// </summary>
public sealed class TimeManager : Component
{
    public const string DateOfTheFirstGameKey = "RetentionDateOfTheFirstGame";
    private const long TicksPerSecond = 10_000_000;

    private static IWallClock Clock => Overcity.Engine.Engine.Current.Device.Clock;

    /// <summary>The local now as file time.</summary>
    public static long NowFileTime => Clock.UtcNow.ToFileTimeUtc();

    /// <summary>Whether the cooldown that began at <paramref name="start"/> is still running.</summary>
    public static bool OnCoolDown(long start, long cooldownSeconds) => NowFileTime < start + cooldownSeconds * TicksPerSecond;

    /// <summary>Whole seconds left (0 in the last partial second, negative once over).</summary>
    public static int RemainingCooldawn(long start, long cooldownSeconds) =>
        (int)((start + cooldownSeconds * TicksPerSecond - NowFileTime) / TicksPerSecond);

    /// <summary>Whether today's local date is later than the local date of <paramref name="start"/>.</summary>
    public static bool AnotherDay(long start)
    {
        var clock = Clock;
        var startLocal = clock.ToLocal(DateTime.FromFileTimeUtc(start));
        return clock.LocalNow().Date > startLocal.Date;
    }

    /// <summary>Whole hours from the date of the first game to now.</summary>
    public static int GetHoursFromFirstGame() => (int)(Clock.LocalNow() - GetDateOfTheFirstGame()).TotalHours;

    /// <summary>The date of the first game: stored on first use, then read once per run and kept.</summary>
    public static DateTime GetDateOfTheFirstGame()
    {
        var cache = GameServices.Current.Get<FirstGameCache>();
        if (cache.Loaded)
        {
            return cache.Date;
        }
        if (BaseProfile.HasKey(DateOfTheFirstGameKey))
        {
            cache.Date = LoadDateOfTheFirstGame();
            cache.Loaded = true;
            return cache.Date;
        }
        var now = Clock.LocalNow();
        SaveDateOfTheFirstGame(now);
        return now;
    }

    public static void SaveDateOfTheFirstGame(DateTime date) => BaseProfile.StoreValue(date, DateOfTheFirstGameKey);

    public static DateTime LoadDateOfTheFirstGame() => BaseProfile.ResolveValue(DateOfTheFirstGameKey, Clock.LocalNow());

    private sealed class FirstGameCache
    {
        public bool Loaded;
        public DateTime Date;
    }
}
