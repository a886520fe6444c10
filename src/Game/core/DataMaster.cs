using System.Globalization;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// Stores the network moment of each bought property: at purchase and at each collection the time service is
/// asked for the time, which is kept under the property's name as the stored form of a local moment.
/// </summary>
public partial class DataMaster : Behaviour, IEngineService
{
    /// <summary>The profile array of the names of the properties that have a stored moment.</summary>
    public const string key_array = "SavedPropertyArray";

    public List<string> _listOfProperty = [];
    public string _propertyName = "";

    /// <summary>The service's request address (the settings' base address and "/getTime_1_0").</summary>
    public static string Url => TimeServiceSettings.Current.Url;

    /// <summary>The registered store, found in the scene on first use.</summary>
    public static DataMaster? Instance => GameServices.Find<DataMaster>();

    protected override void Awake()
    {
        var stored = BaseProfile.ResolveArray<string>(key_array);
        _listOfProperty = stored is null ? [] : [.. stored.Where(n => n is not null).Select(n => n!)];
    }

    /// <summary>Asks the time service for the time and stores it for <paramref name="propertyName"/>.</summary>
    public void SavePurchaseTime(string propertyName) => SavePurchaseTime(propertyName, null);

    /// <summary>
    /// As <see cref="SavePurchaseTime(string)"/>; <paramref name="done"/> hears true once the moment is stored
    /// and false when no moment came.
    /// </summary>
    public void SavePurchaseTime(string propertyName, Action<bool>? done)
    {
        _propertyName = propertyName;
        StartCoroutine(TimeRequests.Request(Engine, reply =>
        {
            Store(propertyName, reply);
            done?.Invoke(true);
        }, () => done?.Invoke(false)));
    }

    private void Store(string propertyName, RequestPrototype reply)
    {
        var moment = UnixTimeStampToDateTime(Engine.Device.Clock, reply.message);
        BaseProfile.StoreValue(ToStoredForm(moment), propertyName);
        if (!_listOfProperty.Contains(propertyName))
        {
            _listOfProperty.Add(propertyName);
            BaseProfile.StoreArray(_listOfProperty.ToArray(), key_array);
        }
    }

    /// <summary>1970-01-01 00:00 UTC plus <paramref name="milliseconds"/>, as a local time of the device.</summary>
    public static DateTime UnixTimeStampToDateTime(double milliseconds) =>
        UnixTimeStampToDateTime(Overcity.Engine.Engine.Current.Device.Clock, milliseconds);

    public static DateTime UnixTimeStampToDateTime(IWallClock clock, double milliseconds) =>
        clock.ToLocal(DateTime.UnixEpoch.AddMilliseconds(milliseconds));

    /// <summary>
    /// The stored form of a local moment: its UTC ticks in the low 62 bits, marked local by the top two bits
    /// 1 and 0, written in decimal.
    /// </summary>
    public static string ToStoredForm(DateTime local) => ToStoredForm(Overcity.Engine.Engine.Current.Device.Clock, local);

    public static string ToStoredForm(IWallClock clock, DateTime local)
    {
        long ticks = clock.ToUtc(local).Ticks;
        const long TicksMask = 0x3FFFFFFFFFFFFFFF;
        const ulong LocalMark = 0x8000000000000000;
        long value = (long)(LocalMark | (ulong)(ticks & TicksMask));
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored form back as a local time of the device; a text that is no integer fails.</summary>
    public static DateTime FromStoredForm(IWallClock clock, string text)
    {
        long value = long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        long ticks = value & 0x3FFFFFFFFFFFFFFF;
        return clock.ToLocal(new DateTime(ticks, DateTimeKind.Utc));
    }

    /// <summary>Clears the key of every listed property, then the list; nothing when there is no list.</summary>
    public static void DeleteAllPropertys()
    {
        if (!BaseProfile.HasKey(key_array + BaseProfile.ArrayLengthInteline))
        {
            return;
        }
        var names = BaseProfile.ResolveArray<string>(key_array);
        if (names is not null)
        {
            foreach (var name in names)
            {
                if (!string.IsNullOrEmpty(name))
                {
                    BaseProfile.ClearValue(name);
                }
            }
        }
        BaseProfile.ClearArray(key_array);
    }
}
