using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Items;

public partial class PlayerInfoManager : Behaviour, IEngineService
{
    public const int UniversalMaxValue = 1000000;
    public const int MoneyMaxValue = 2147000000;
    public const int VipLvLmaxValue = 5;
    public const int LevelMaxValue = 50;
    public const int MoneyVipMultipler = 10;
    public const int ExpVipMultipler = 20;

    public delegate void OnInfoValueChanged(int value);

    /// <summary>One counted value: its range, VIP bonus per VIP level (percent), store threshold and amounts.</summary>
    public sealed class InfoItem
    {
        private readonly int minValue;
        private readonly int maxValue = UniversalMaxValue;
        private readonly float vipMultipler = 1f;
        private readonly int changeToSave = 1;
        private int value;
        private int lastSavedValue;
        private int lastValueChange;

        public InfoItem()
        {
        }

        public InfoItem(int start, int min, int max, float vipPercent, int threshold)
        {
            value = start;
            lastSavedValue = start;
            minValue = min;
            maxValue = max;
            vipMultipler = vipPercent;
            changeToSave = threshold;
        }

        public InfoItem(InfoItem other)
            : this(other.value, other.minValue, other.maxValue, other.vipMultipler, other.changeToSave)
        {
        }

        /// <summary>The amount; writing it is a change by the difference, without VIP bonus.</summary>
        public int Value
        {
            get => value;
            set => ChangeCurrentValue((int)Math.Clamp((long)value - this.value, int.MinValue, int.MaxValue), false);
        }

        public float GetVipMult() => vipMultipler;

        public int GetMaxValue() => maxValue;

        public int GetLastValueChange() => lastValueChange;

        /// <summary>True once the amount has risen at least the store threshold above the last stored amount.</summary>
        public bool AvaibleToSave => (long)value - lastSavedValue >= changeToSave;

        public void OnValueSave() => lastSavedValue = value;

        /// <summary>Adds <paramref name="amount"/>, raised by the VIP bonus when asked, clamped into the range.</summary>
        public void ChangeCurrentValue(int amount, bool useVipMultipler, int vipLevel)
        {
            if (useVipMultipler && vipLevel != 0)
            {
                amount = (int)(amount + (amount * (vipMultipler * vipLevel) / 100f));
            }
            // Summed wide, so a sum past the integer range still ends at the bound.
            value = (int)Math.Clamp((long)value + amount, minValue, maxValue);
            lastValueChange = amount;
        }

        private void ChangeCurrentValue(int amount, bool useVipMultipler) => ChangeCurrentValue(amount, useVipMultipler, 0);
    }

    /// <summary>The values whose records differ from the plain one (start 0, 0..1000000, 1 %, threshold 1).</summary>
    public static readonly IReadOnlyDictionary<PlayerInfoType, InfoItem> ItemDefaultValues = new Dictionary<PlayerInfoType, InfoItem>
    {
        [PlayerInfoType.VipLvL] = new(0, 0, VipLvLmaxValue, 1f, 1),
        [PlayerInfoType.LvL] = new(1, 1, LevelMaxValue, 1f, 1),
        [PlayerInfoType.Money] = new(0, 0, MoneyMaxValue, MoneyVipMultipler, 1000),
        [PlayerInfoType.Experience] = new(0, 0, UniversalMaxValue, ExpVipMultipler, 1000),
        [PlayerInfoType.TotalSpentMoney] = new(0, -UniversalMaxValue, UniversalMaxValue, 0f, 1000),
        [PlayerInfoType.TotalSpentGems] = new(0, -UniversalMaxValue, UniversalMaxValue, 0f, 1),
        [PlayerInfoType.TotalExchangedGems] = new(0, -UniversalMaxValue, UniversalMaxValue, 0f, 1),
    };

    public readonly Dictionary<PlayerInfoType, InfoItem> InfoItems = [];
    private readonly Dictionary<PlayerInfoType, List<OnInfoValueChanged>> infoEvents = [];

    /// <summary>The manager of the run; the static accessors need it.</summary>
    public static PlayerInfoManager Instance =>
        InstanceOrNull ?? throw new InvalidOperationException("PlayerInfoManager is not initialized");

    public static PlayerInfoManager? InstanceOrNull => GameServices.Find<PlayerInfoManager>();

    public static int Money
    {
        get => Instance.GetInfoValue(PlayerInfoType.Money);
        set => Instance.SetInfoValue(PlayerInfoType.Money, value);
    }

    public static int Gems
    {
        get => Instance.GetInfoValue(PlayerInfoType.Gems);
        set => Instance.SetInfoValue(PlayerInfoType.Gems, value);
    }

    public static int Experience
    {
        get => Instance.GetInfoValue(PlayerInfoType.Experience);
        set => Instance.SetInfoValue(PlayerInfoType.Experience, value);
    }

    public static int Level
    {
        get => Instance.GetInfoValue(PlayerInfoType.LvL);
        set => Instance.SetInfoValue(PlayerInfoType.LvL, value);
    }

    public static int VipLevel
    {
        get => Instance.GetInfoValue(PlayerInfoType.VipLvL);
        set => Instance.SetInfoValue(PlayerInfoType.VipLvL, value);
    }

    public static int UpgradePoints
    {
        get => Instance.GetInfoValue(PlayerInfoType.UpgradePoints);
        set => Instance.SetInfoValue(PlayerInfoType.UpgradePoints, value);
    }

    /// <summary>The first manager of a run keeps itself and outlives scene loads; a later one removes itself.</summary>
    protected override void Awake()
    {
        if (GameServices.Find<PlayerInfoManager>() is { } existing && existing != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        InitInfoDictionary();
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
    }

    public int GetInfoValue(PlayerInfoType type) => InfoItems[type].Value;

    public void SetInfoValue(PlayerInfoType type, int value)
    {
        InfoItems[type].Value = value;
        CallChangeEvents(type);
    }

    /// <summary>Changes a value by <paramref name="amount"/>, with the VIP bonus when asked, and tells its listeners.</summary>
    public void ChangeInfoValue(PlayerInfoType type, int amount, bool useVipMultipler)
    {
        InfoItems[type].ChangeCurrentValue(amount, useVipMultipler, InfoItems[PlayerInfoType.VipLvL].Value);
        CallChangeEvents(type);
    }

    public int GetMaxValue(PlayerInfoType type) => InfoItems[type].GetMaxValue();

    /// <summary>The bonus in percent at the current VIP level.</summary>
    public float GetVipMult(PlayerInfoType type) => GetVipMult(type, InfoItems[PlayerInfoType.VipLvL].Value);

    public float GetVipMult(PlayerInfoType type, int vipLevel) => InfoItems[type].GetVipMult() * vipLevel;

    /// <summary>The bonus alone on <paramref name="amount"/>.</summary>
    public int GetVipAmount(PlayerInfoType type, int amount) => (int)(amount * GetVipMult(type) / 100f);

    public void AddOnValueChangedEvent(PlayerInfoType type, OnInfoValueChanged listener)
    {
        if (!infoEvents.TryGetValue(type, out var list))
        {
            list = [];
            infoEvents.Add(type, list);
        }
        list.Add(listener);
    }

    public void RemoveOnValueChangedEvent(PlayerInfoType type, OnInfoValueChanged listener)
    {
        if (infoEvents.TryGetValue(type, out var list))
        {
            list.Remove(listener);
        }
    }

    /// <summary>Stores a value once it has risen at least its threshold above the last stored amount.</summary>
    public void SaveItemInfoValue(PlayerInfoType type)
    {
        var item = InfoItems[type];
        if (item.AvaibleToSave)
        {
            BaseProfile.StoreValue(item.Value, KeyOf(type));
            item.OnValueSave();
        }
    }

    /// <summary>Stores every value as it is now; the thresholds' marks stay.</summary>
    public void SaveAllInfoValues()
    {
        if (InstanceOrNull != this)
        {
            return;
        }
        foreach (var (type, item) in InfoItems)
        {
            BaseProfile.StoreValue(item.Value, KeyOf(type));
        }
    }

    /// <summary>Loads every value from the profile, clamped into its range; no listener is told.</summary>
    public void InitInfoDictionary()
    {
        foreach (var type in Enum.GetValues<PlayerInfoType>())
        {
            var defaults = ItemDefaultValues.TryGetValue(type, out var row) ? row : new InfoItem();
            var item = new InfoItem(defaults);
            InfoItems[type] = item;
            item.Value = BaseProfile.ResolveValue(KeyOf(type), defaults.Value);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveAllInfoValues();
        }
    }

    protected override void OnApplicationQuit() => SaveAllInfoValues();

    private void CallChangeEvents(PlayerInfoType type)
    {
        SaveItemInfoValue(type);
        if (infoEvents.TryGetValue(type, out var list))
        {
            for (int i = 0; i < list.Count; i++)
            {
                list[i](InfoItems[type].Value);
            }
        }
    }

    static partial void ReloadLiveValues() => InstanceOrNull?.InitInfoDictionary();
}
