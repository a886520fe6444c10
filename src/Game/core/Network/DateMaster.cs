using System.Globalization;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// The network clock: set from the time service's reply and advanced by unscaled frame time (pauses and slow
/// motion do not slow it), and the remaining waiting time of a property measured against it.
/// </summary>
public sealed class DateMaster : Behaviour, IEngineService
{
    /// <summary>The network clock as a local time; empty until the first reply arrives.</summary>
    public DateTime? DateTimeNow { get; set; }

    public static DateMaster? Instance => GameServices.Find<DateMaster>();

    /// <summary>Asks the time service for the time; the reply sets <see cref="DateTimeNow"/>.</summary>
    public void GetTimeNow() =>
        StartCoroutine(TimeRequests.Request(Engine, reply => DateTimeNow = DataMaster.UnixTimeStampToDateTime(Engine.Device.Clock, reply.message)));

    protected override void Update()
    {
        if (DateTimeNow is DateTime now)
        {
            DateTimeNow = now.AddSeconds(Time.UnscaledDeltaTime);
        }
    }

    /// <summary>Network now minus the property's stored moment; empty when it has none or the clock is not set.</summary>
    public TimeSpan? GetDifferenceTime(string propertyName)
    {
        var stored = BaseProfile.ResolveValue(propertyName, "");
        if (string.IsNullOrEmpty(stored) || DateTimeNow is not DateTime now)
        {
            return null;
        }
        return now - DataMaster.FromStoredForm(Engine.Device.Clock, stored);
    }

    /// <summary>
    /// The period (a duration text such as "02:00:00" or "3" for days) minus the time since the stored moment,
    /// never below zero; empty when the property has no stored moment. A period that is no duration fails.
    /// </summary>
    public TimeSpan? GetBalance(string propertyName, string period)
    {
        var difference = GetDifferenceTime(propertyName);
        if (difference is null)
        {
            return null;
        }
        var balance = TimeSpan.Parse(period, CultureInfo.InvariantCulture) - difference.Value;
        return balance <= TimeSpan.Zero ? TimeSpan.Zero : balance;
    }
}
