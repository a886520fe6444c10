namespace Overcity.Engine.Platform;

/// <summary>
/// The device's calendar clock: what game code asks for "now" in days and hours (cooldowns, daily bonuses,
/// the date of the first game). A run can be given a fixed or stepped clock so such behaviour is testable.
/// </summary>
public interface IWallClock
{
    /// <summary>The current moment in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The device's time zone.</summary>
    TimeZoneInfo TimeZone { get; }
}

/// <summary>The real system clock in the device's own time zone.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock that stands still until moved: tests set the moment and the zone.</summary>
public sealed class ManualWallClock(DateTime utcNow, TimeZoneInfo? zone = null) : IWallClock
{
    private DateTime now = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public DateTime UtcNow
    {
        get => now;
        set => now = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public TimeZoneInfo TimeZone { get; set; } = zone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan span) => now += span;
}

public static class WallClockExtensions
{
    /// <summary>The current moment as a local time of the clock's zone.</summary>
    public static DateTime LocalNow(this IWallClock clock) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.TimeZone), DateTimeKind.Local);

    /// <summary>A UTC moment as a local time of the clock's zone.</summary>
    public static DateTime ToLocal(this IWallClock clock, DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), clock.TimeZone), DateTimeKind.Local);

    /// <summary>A local time of the clock's zone as UTC.</summary>
    public static DateTime ToUtc(this IWallClock clock, DateTime local) =>
        TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), clock.TimeZone);
}
