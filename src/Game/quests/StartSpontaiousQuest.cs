using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Shop;
using Game.Vehicle;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>
/// The quests that come by phone: which branch of them this visit to the city offers, and the car and the
/// weapon those quests sell at a discount at their end.
/// </summary>
public sealed class StartSpontaiousQuest : Behaviour, IEngineService
{
    /// <summary>Chance per period that the phone rings; negative means always.</summary>
    public float probability = 0.5f;

    /// <summary>Seconds between two chances.</summary>
    public float timeBeforQuestRun = 60f;

    /// <summary>The branches of the spontaneous quests: a quest of that name is a spontaneous one. Only the first two are chosen.</summary>
    public SceneObject[] spontaneousQuestBranches = [];
    public GameItem[] bunchOfWeaponRewards = [];
    public GameItem[] bunchOfVehicleRewards = [];

    /// <summary>The object of the phone timer.</summary>
    public SceneObject? timer;

    /// <summary>Price factor of the offer.</summary>
    public float discountValue = 0.3f;

    public SceneObject? spontaneousQuestBranche;
    public GameItem? rewardItemCar;
    public GameItem? rewardItemWeapon;
    public SceneObject? questCar;

    private float timerTime;

    public static StartSpontaiousQuest Instance =>
        GameServices.Find<StartSpontaiousQuest>() ?? throw new InvalidOperationException("StartSpontaiousQuest is not initialized");

    public bool IsBranchName(string name)
    {
        foreach (var branch in spontaneousQuestBranches)
        {
            if (branch is not null && branch.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// With no lists set, the catalogue's first weapons (beyond the fists) and cars by id are offered: the
    /// catalogue is assembled only as the city starts.
    /// </summary>
    public int CatalogueRewards = 4;

    protected override void Start()
    {
        if (bunchOfWeaponRewards.Length == 0 && bunchOfVehicleRewards.Length == 0 && CatalogueRewards > 0 && ItemsManager.Instance is { } items)
        {
            bunchOfWeaponRewards = [.. items.Items.Values.OfType<GameItemWeapon>().Where(w => w.WeaponName > Game.Combat.WeaponNameList.Fists).OrderBy(w => w.ID).Take(CatalogueRewards)];
            bunchOfVehicleRewards = [.. items.Items.Values.OfType<GameItemVehicle>().OrderBy(v => v.ID).Take(CatalogueRewards)];
        }
        RandomiseTheRewards();
        int s = (int)Time.Elapsed;
        // The branch of this visit follows the clock; a city authored with a single branch always offers that one.
        spontaneousQuestBranche = spontaneousQuestBranches.Length switch
        {
            0 => null,
            1 => spontaneousQuestBranches[0],
            _ => spontaneousQuestBranches[s % 2],
        };
        timerTime = timeBeforQuestRun;
        if (probability < 0f)
        {
            probability = 1f;
        }
    }

    /// <summary>Draws the car and the weapon on offer; a draw that finds nothing to offer ends the phone quests for this visit.</summary>
    public void RandomiseTheRewards()
    {
        if (spontaneousQuestBranche is null)
        {
            rewardItemWeapon = takeRandomItemFromArray(bunchOfWeaponRewards);
            rewardItemCar = takeRandomItemFromArray(bunchOfVehicleRewards);
            return;
        }
        foreach (var offer in BranchOffers())
        {
            if (offer.buyItemReward.rewardIsACarNotAWeapon)
            {
                rewardItemCar = takeRandomItemFromArray(bunchOfVehicleRewards);
                if (rewardItemCar is null)
                {
                    spontaneousQuestBranche = null;
                }
            }
            else
            {
                rewardItemWeapon = takeRandomItemFromArray(bunchOfWeaponRewards);
                if (rewardItemWeapon is null)
                {
                    spontaneousQuestBranche = null;
                }
            }
            if (spontaneousQuestBranche is null)
            {
                return;
            }
        }
    }

    /// <summary>
    /// A random item of the list, the last never drawn first; when the draw is bought already, the first one not
    /// bought; null when all are. A list of one is that item; an empty list offers nothing.
    /// </summary>
    public GameItem? takeRandomItemFromArray(GameItem[] items)
    {
        if (items.Length == 0)
        {
            Engine.Log.Warning("StartSpontaiousQuest: an empty list of reward items offers nothing");
            return null;
        }
        int index = items.Length == 1 ? 0 : Engine.Random.Range(0, items.Length - 1);
        var shop = ShopManager.Instance;
        if (shop is null || !shop.BoughtAlredy(items[index]))
        {
            return items[index];
        }
        foreach (var item in items)
        {
            if (!shop.BoughtAlredy(item))
            {
                return item;
            }
        }
        return null;
    }

    public void DeactivateSpontatiousQuestInCaseIfItemIsBought()
    {
        foreach (var offer in BranchOffers())
        {
            if (offer.buyItemReward.rewardIsACarNotAWeapon ? rewardItemCar is null : rewardItemWeapon is null)
            {
                spontaneousQuestBranche = null;
                return;
            }
        }
    }

    /// <summary>Puts the offered car at <paramref name="position"/> for a vehicle-check task.</summary>
    public void SummonCar(System.Numerics.Vector3 position)
    {
        HideTheCar();
        if (rewardItemCar is GameItemVehicle { VehiclePrefab: { } template } && PoolManager.InstanceOrNull is { } pools)
        {
            questCar = pools.GetFromPool(template, position, System.Numerics.Quaternion.Identity);
        }
    }

    public void HideTheCar()
    {
        if (questCar is not null)
        {
            PoolManager.InstanceOrNull?.ReturnToPool(questCar);
            questCar = null;
        }
    }

    /// <summary>The phone quests of the chosen branch that end with an offer: the branch's quest and those under it.</summary>
    private IEnumerable<QuestForBuyItem> BranchOffers()
    {
        if (spontaneousQuestBranche is not { } branch || GameEventManager.Instance is not { } hub)
        {
            yield break;
        }
        foreach (var quest in hub.allQwests)
        {
            if (quest is QuestForBuyItem offer && RootOf(quest).Name == branch.Name)
            {
                yield return offer;
            }
        }
    }

    private static Qwest RootOf(Qwest quest)
    {
        while (quest.ParentQwest is { } parent)
        {
            quest = parent;
        }
        return quest;
    }

    public float TimerTime => timerTime;
}

/// <summary>
/// The phone timer: every period it rolls the chance of a call, and once a call is placed (or there is nothing
/// left to offer) it removes itself until the city is loaded again.
/// </summary>
public sealed class questTimer : Behaviour
{
    private float probability;
    private float timeBeforQuestRun;
    private float timerTime;

    public float Countdown => timerTime;

    /// <summary>Starts the countdown again with another period and chance (a tour's or a test's quicker call).</summary>
    public void Restart(float period, float chance)
    {
        timeBeforQuestRun = period;
        probability = chance < 0f ? 1f : chance;
        timerTime = period;
    }

    protected override void Start()
    {
        var settings = GameServices.Find<StartSpontaiousQuest>();
        probability = settings?.probability ?? 0f;
        if (probability < 0f)
        {
            probability = 1f;
        }
        timeBeforQuestRun = settings?.timeBeforQuestRun ?? 60f;
        timerTime = timeBeforQuestRun;
    }

    protected override void Update()
    {
        timerTime -= Time.DeltaTime;
        if (timerTime >= 0f)
        {
            return;
        }
        timerTime = timeBeforQuestRun;
        // The engine's seeded source, so that a replay rings at the same moment.
        float roll = Engine.Random.Value;
        if (roll <= probability && GameEventManager.Instance is { TimeQwestActive: false } hub && hub.TryStartSpontaiousQuest())
        {
            Engine.Destroy(SceneObject);
        }
    }
}

/// <summary>The incoming call: answering runs its action; unanswered, it rings off after its time.</summary>
public sealed class PhonePanel : Behaviour
{
    public const float DefaultCallTime = 10f;

    public SceneObject? Panel;
    public Text? TimerLabel;

    private Action? answerAction;
    private float timer;

    public bool Ringing => Panel is not null ? Panel.ActiveSelf : answerAction is not null;

    public float TimeLeft => timer;

    public void Call(Action action, float seconds)
    {
        answerAction = action;
        Panel?.SetActive(true);
        timer = seconds;
    }

    protected override void Update()
    {
        if (answerAction is null && (Panel is null || !Panel.ActiveSelf))
        {
            return;
        }
        if (timer <= 0f)
        {
            timer = 0f;
            ClosePanel();
            answerAction = null;
            return;
        }
        timer -= Time.DeltaTime;
    }

    public void AnswerCall()
    {
        var action = answerAction;
        answerAction = null;
        action?.Invoke();
        ClosePanel();
    }

    public void CancelCall()
    {
        ClosePanel();
        answerAction = null;
    }

    public void ClosePanel() => Panel?.SetActive(false);
}
