using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// A collectible lying at its place in the city: the hero takes it by walking into it. Taking it tells the
/// collections, pays <see cref="Money"/>, plays its sound and sends it back to its pool.
/// </summary>
public sealed class CollectionPickup : PickUp
{
    public const int Money = 2000;

    /// <summary>How near (metres, horizontally) the hero must come; the height allows for a jump over it.</summary>
    public const float TakeRadius = 1.4f;
    public const float TakeHeight = 2.2f;

    public CollectionPickUpsManager.CollectionTypes CollectionType;
    public AudioClip? collectionPickupSound;

    /// <summary>The name shown in the find's message (a localization key); empty shows the collection's name.</summary>
    public string m_ShowedName = "";

    /// <summary>Degrees a second the look turns, so it catches the eye.</summary>
    public const float SpinSpeed = 90f;

    private bool taken;
    private Quaternion restRotation = Quaternion.Identity;
    private float spin;

    protected override void Awake()
    {
        if (RotateCenter is not null)
        {
            restRotation = RotateCenter.Transform.LocalRotation;
        }
    }

    protected override void OnEnable() => taken = false;

    protected override void Update()
    {
        if (RotateCenter is null)
        {
            return;
        }
        spin = (spin + SpinSpeed * Time.DeltaTime) % 360f;
        RotateCenter.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * (MathF.PI / 180f)) * restRotation;
    }

    protected override void FixedUpdate()
    {
        if (taken || PlayerManager.Instance?.Player is not { } player || !player.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var offset = player.Transform.Position - Transform.Position;
        if (offset.X * offset.X + offset.Z * offset.Z <= TakeRadius * TakeRadius && offset.Y > -0.5f && offset.Y < TakeHeight)
        {
            Take();
        }
    }

    /// <summary>The hero took it.</summary>
    public void Take()
    {
        if (taken)
        {
            return;
        }
        taken = true;
        CollectionPickUpsManager.Instance?.ElementWasTaken(SceneObject);
        if (PlayerInfoManager.InstanceOrNull is { } values)
        {
            values.ChangeInfoValue(PlayerInfoType.Money, Money, false);
            if (GameServices.Find<InGameLogManager>() is { } feed)
            {
                feed.RegisterNewMessage(MessageType.Money, Money.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (collectionPickupSound is not null && PointSoundManager.Instance is { } sounds)
        {
            sounds.PlaySoundAtPoint(PlayerManager.Instance?.Player?.Transform.Position ?? Transform.Position, TypeOfSound.GetCollectionItem);
        }
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(SceneObject))
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>
/// The collectibles of the city: which places are collected (kept under "Collections", one flag per place in
/// the container's order), how many each collection has and holds, the message of each find, and the
/// collection event when a collection is whole. The places are spawn points under one container.
/// </summary>
public sealed class CollectionPickUpsManager : Behaviour, IEngineService
{
    public const string CollectionsKey = "Collections";

    /// <summary>The collections; the value name is the collection's name in events and its default shown name.</summary>
    public enum CollectionTypes
    {
        Quobar = 0,
        Vantor = 1,
        Marvello = 2,
    }

    public delegate void OnElementTaken(CollectionTypes type);

    public delegate void RewardAction();

    /// <summary>An action that runs when a collection's count reaches <see cref="count"/>.</summary>
    public sealed class Reward(CollectionTypes type, int countForStart, RewardAction actionForRewardDelegate)
    {
        public CollectionTypes collectionType = type;
        public int count = countForStart;
        public RewardAction Action = actionForRewardDelegate;
    }

    private static readonly CollectionTypes[] AllTypes = Enum.GetValues<CollectionTypes>();

    /// <summary>Clear the collected record at start.</summary>
    public bool restart;

    /// <summary>The container under which every collection place lies.</summary>
    public SceneObject? collectionsContainer;

    public ObjectRespawner[] collectionRespauners = [];
    public bool[] collectinBools = [];

    private readonly Dictionary<SceneObject, ObjectRespawner> pickUpRespawnerDict = [];
    private readonly Dictionary<ObjectRespawner, SceneObject> respawnerPickUpDict = [];
    private readonly Dictionary<CollectionTypes, int> totalAmmount = [];
    private readonly Dictionary<CollectionTypes, int> countAmmount = [];

    public event Action? OnManagerInitAction;
    public event OnElementTaken? OnElementTakenEvent;

    private bool initialized;
    public readonly List<Reward> RewardList = [];

    public static CollectionPickUpsManager? Instance => GameServices.Find<CollectionPickUpsManager>();

    public bool Initialized => initialized;

    public int TotalOf(CollectionTypes type) => totalAmmount.GetValueOrDefault(type);

    public int CountOf(CollectionTypes type) => countAmmount.GetValueOrDefault(type);

    protected override void Awake() => SetUp();

    /// <summary>Finds the places, reads (or starts) the record and takes the collected items out of the world; once.</summary>
    public void SetUp()
    {
        if (initialized || collectionsContainer is null)
        {
            return;
        }
        initialized = true;
        collectionRespauners = collectionsContainer.GetComponentsInChildren<ObjectRespawner>(true);
        if (restart)
        {
            ResetCollections();
        }
        collectinBools = new bool[collectionRespauners.Length];
        if (collectionRespauners.Length > 0)
        {
            LoadCollections();
        }
        for (int i = 0; i < collectionRespauners.Length; i++)
        {
            var place = collectionRespauners[i];
            // A place woken before this manager has put out its pickup without telling anyone.
            if (place.SpawnedObject is { } spawned && !respawnerPickUpDict.ContainsKey(place))
            {
                OnPickupCreate(place, spawned);
            }
            place.SetCollectionRespawner();
            place.SetIsTaken(collectinBools[i]);
            if (collectinBools[i] && respawnerPickUpDict.TryGetValue(place, out var pickup))
            {
                if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(pickup))
                {
                    pickup.SetActive(false);
                }
            }
        }
        RefreshAmmount();
        AddCompletionReward(CollectionTypes.Marvello);
        AddCompletionReward(CollectionTypes.Quobar);
        AddCompletionReward(CollectionTypes.Vantor);
        // The hub's collection goals woke before this manager: they listen from now on.
        if (GameEventManager.Instance is { } hub)
        {
            foreach (var achievement in hub.allAchievements)
            {
                (achievement as CollectionTypeAchievement)?.Follow(this);
            }
        }
        OnManagerInitAction?.Invoke();
    }

    private void LoadCollections()
    {
        var stored = BaseProfile.ResolveArray<bool>(CollectionsKey);
        if (stored is null)
        {
            // Nothing kept yet: an all-clear record of the right length is the start.
            SaveCollections();
            stored = BaseProfile.ResolveArray<bool>(CollectionsKey);
        }
        else if (stored.Length != collectinBools.Length)
        {
            // Places were added or taken away: the old flags no longer say which place is which.
            Engine.Log.Warning($"Collections: the record holds {stored.Length} places, the city {collectinBools.Length}; every collection starts over");
            ResetCollections();
            stored = BaseProfile.ResolveArray<bool>(CollectionsKey);
        }
        if (stored is not null && stored.Length == collectinBools.Length)
        {
            collectinBools = [.. stored];
        }
    }

    private void AddCompletionReward(CollectionTypes type)
    {
        RewardList.Add(new Reward(type, TotalOf(type), () =>
        {
            if (type == CollectionTypes.Quobar && GameManager.ShowDebugs)
            {
                Engine.Log.Info("You Have Collected All Quobar.");
            }
            GameEventManager.Instance?.Event.PickUpCollectionEvent(type.ToString());
        }));
    }

    /// <summary>A place put out its pickup: they are linked both ways, dropping any older link of either.</summary>
    public void OnPickupCreate(ObjectRespawner respawner, SceneObject? pickupObject)
    {
        if (pickupObject is null)
        {
            return;
        }
        if (respawnerPickUpDict.TryGetValue(respawner, out var oldPickup))
        {
            pickUpRespawnerDict.Remove(oldPickup);
        }
        if (pickUpRespawnerDict.TryGetValue(pickupObject, out var oldPoint))
        {
            respawnerPickUpDict.Remove(oldPoint);
        }
        respawnerPickUpDict[respawner] = pickupObject;
        pickUpRespawnerDict[pickupObject] = respawner;
    }

    public ObjectRespawner? PointOf(SceneObject pickup) => pickUpRespawnerDict.GetValueOrDefault(pickup);

    public SceneObject? PickupOf(ObjectRespawner respawner) => respawnerPickUpDict.GetValueOrDefault(respawner);

    /// <summary>The collectible was collected: its place never puts it out again.</summary>
    public void OnCollected(SceneObject pickup) => ElementWasTaken(pickup);

    /// <summary>
    /// The hero took <paramref name="elem"/>. An object that no place put out is not a collection element. The
    /// place is collected for good; a collectible counts in its collection, is told in the feed and may complete it.
    /// </summary>
    public void ElementWasTaken(SceneObject elem)
    {
        if (!pickUpRespawnerDict.TryGetValue(elem, out var place))
        {
            return;
        }
        place.SetIsTaken(true);
        int index = Array.IndexOf(collectionRespauners, place);
        if (index >= 0 && index < collectinBools.Length)
        {
            collectinBools[index] = true;
        }
        RefreshAmmount();
        if (TemplatePickup(place) is not { } pickup)
        {
            return;
        }
        var type = pickup.CollectionType;
        string name = string.IsNullOrEmpty(pickup.m_ShowedName) ? type.ToString() : pickup.m_ShowedName;
        if (GameServices.Find<InGameLogManager>() is { } feed)
        {
            feed.RegisterNewMessage(MessageType.Collect, FoundText(CountOf(type), TotalOf(type), name));
        }
        OnElementTakenEvent?.Invoke(type);
        int count = CountOf(type);
        foreach (var reward in RewardList)
        {
            if (reward.collectionType == type && reward.count == count)
            {
                reward.Action();
            }
        }
    }

    /// <summary>"You have collected 4 / 10 of Marvello", its words in the player's language.</summary>
    public static string FoundText(int count, int total, string name)
    {
        var localization = LocalizationManager.Instance;
        string T(string key) => localization is not null && localization.HasTranslation(key) ? localization.Translate(key) : key;
        return T("You have collected") + " " + count.ToString(CultureInfo.InvariantCulture) + " / "
            + total.ToString(CultureInfo.InvariantCulture) + " " + T("of") + " " + T(name);
    }

    /// <summary>Stores the collected flags (the hub's save-all calls it).</summary>
    public void SaveCollections()
    {
        if (collectinBools is not null)
        {
            BaseProfile.StoreArray(collectinBools, CollectionsKey);
        }
    }

    /// <summary>Stores an all-clear record of one flag per place.</summary>
    public void ResetCollections() => BaseProfile.StoreArray(new bool[collectionRespauners.Length], CollectionsKey);

    /// <summary>Counts each collection's places and collected places; collected places stay taken.</summary>
    public void RefreshAmmount()
    {
        foreach (var type in AllTypes)
        {
            int total = 0;
            int count = 0;
            for (int i = 0; i < collectionRespauners.Length; i++)
            {
                if (TemplatePickup(collectionRespauners[i]) is { } pickup && pickup.CollectionType == type)
                {
                    total++;
                    if (i < collectinBools.Length && collectinBools[i])
                    {
                        count++;
                    }
                }
            }
            totalAmmount[type] = total;
            countAmmount[type] = count;
        }
        for (int i = 0; i < collectionRespauners.Length && i < collectinBools.Length; i++)
        {
            if (collectinBools[i])
            {
                collectionRespauners[i].SetIsTaken(true);
            }
        }
    }

    private static CollectionPickup? TemplatePickup(ObjectRespawner place) => place.ObjectPrefab?.Prototype.GetComponent<CollectionPickup>();

    /// <summary>Where each place of a collection lies, for the map and the tests.</summary>
    public IEnumerable<Vector3> PlacesOf(CollectionTypes type)
    {
        foreach (var place in collectionRespauners)
        {
            if (TemplatePickup(place) is { } pickup && pickup.CollectionType == type)
            {
                yield return place.Transform.Position;
            }
        }
    }
}
