/*
 * Runs three kinds of fighting goals for quests: collecting what a faction's dead drop, killing a
 * number of victims, and reaching a kill combo. TaskStart sets up marks, a lent weapon or event
 * subscriptions; pickups, kills and combo reports then raise the task's own counter, and
 * GoToNextTask is called once it reaches the target. Finished takes the set-up down again, so
 * whatever a start adds needs its counterpart there. The marks live on a separate scene object
 * that QwestSearch makes and destroys, while the hub's massacre flag, the combo meter and the
 * locked weapon set belong to objects outside the task.
 */
using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>Kill members of a faction and collect the items they drop.</summary>
[Storable("Game.GlobalComponent.Qwest.CollectItemsTask")]
public class CollectItemsTask : BaseTask
{
    public int InitialCountToCollect;
    public QwestPickupType PickupType;
    public Faction TargetFaction;
    /// <summary>
    /// Given to both searches separately: a value of 3 asks for 3 marks on items and 3 more on
    /// living targets.
    /// </summary>
    public int MarksCount;
    public string MarksTypeNPC = string.Empty;
    public string MarksTypePickUp = string.Empty;

    private int itemsCollected;
    private SceneObject? searchObject;

    public int ItemsCollected => itemsCollected;

    public override void TaskStart()
    {
        // One holder carries both searches, so destroying it ends both. The hero and vehicles are
        // hit entities too, which is why the second search filters them out by type whatever their
        // faction.
        searchObject = QwestSearch.Make(nameof(CollectItemsTask));
        QwestSearch.Add(searchObject, new SearchProcess<QuestPickUp>(p => p.type == PickupType), MarksCount, MarksTypePickUp);
        QwestSearch.Add(searchObject, new SearchProcess<HitEntity>(h => h is not Player && h is not VehicleStatus && h.Faction == TargetFaction && !h.IsDead), MarksCount, MarksTypeNPC);
        base.TaskStart();
        itemsCollected = 0;
    }

    public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
        // Whoever killed them, what they carried falls.
        if (npcFaction != TargetFaction || GameEventManager.Instance is not { } hub || hub.QuestPickUpOf(PickupType) is not { } template
            || PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        var pickup = pools.GetFromPool(template).GetComponent<QuestPickUp>();
        if (pickup is null)
        {
            return;
        }
        // Hooked to the return itself, so DeInit runs on this pickup before it goes back,
        // whichever code returns it.
        pools.AddBeforeReturnEvent(pickup, static o => o.GetComponent<QuestPickUp>()?.DeInit());
        pickup.Transform.SetParent(hub.Transform, true);
        pickup.RelatedTask = this;
        var random = Overcity.Engine.Engine.Current.Random;
        float angle = random.Range(0f, MathF.Tau);
        // The square root spreads the drops evenly over a disc of radius 1 instead of crowding
        // them at its centre: a random value of 0.25 gives a distance of 0.5, and the circle of
        // half the radius holds a quarter of the area.
        float radius = MathF.Sqrt(random.Value);
        pickup.Transform.Position = position + new Vector3(MathF.Cos(angle) * radius, 1f, MathF.Sin(angle) * radius);
    }

    /// <summary>
    /// Compares the task as well as the type, so an item dropped for another task that wants the
    /// same type does not count here.
    /// </summary>
    public override void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
    {
        if (relatedTask != this || pickupType != PickupType)
        {
            return;
        }
        itemsCollected++;
        if (itemsCollected >= InitialCountToCollect)
        {
            GoToNextTask();
        }
    }

    /// <summary>
    /// Death costs the whole haul: the count returns to 0 and the quest steps back in its chain.
    /// </summary>
    public override void PlayerDeadEvent(SuicideAchievment.DethType i)
    {
        itemsCollected = 0;
        GoBack();
    }

    public override string TaskStatus() =>
        TaskText + "\nItem collected " + itemsCollected.ToString(CultureInfo.InvariantCulture) + "/"
        + InitialCountToCollect.ToString(CultureInfo.InvariantCulture);

    public override void Finished(bool onSucces)
    {
        QwestSearch.Destroy(ref searchObject);
        base.Finished(onSucces);
    }
}

/// <summary>Kill a number of victims, with a lent weapon when one is named.</summary>
[Storable("Game.GlobalComponent.Qwest.MassacreTask")]
public class MassacreTask : BaseTask
{
    public int WeaponItemID;
    public int RequiredVictimsCount = 50;
    public bool OfferWeapon;
    public string MarksTypeNPC = string.Empty;
    public int MarksCount;

    protected int currVictimsCount;
    /// <summary>
    /// What EquipWeapon returned when the lent weapon went in. RestoredWeapon looks it up as an
    /// item id to refill the slot afterwards.
    /// </summary>
    protected int defaultWeaponID;
    private SceneObject? searchObject;
    private EntityManager? registry;
    /// <summary>
    /// True only from a start that went through until its Finished. A start that was refused can
    /// then end without undoing a weapon swap, a flag or a subscription that never happened.
    /// </summary>
    private bool counting;

    public int VictimsCount => currVictimsCount;

    /// <summary>Whether this start found the hero in his own body and is counting.</summary>
    public bool Counting => counting;

    public override void TaskStart()
    {
        // In another body the massacre waits: it neither talks nor counts until its quest ends some other way.
        if (PlayerManager.Instance is { } players && !players.PlayerIsDefault)
        {
            Overcity.Engine.Engine.Current.Log.Info("Massacre task: the hero is in another body; the task waits");
            return;
        }
        base.TaskStart();
        if (GameEventManager.Instance is { } hub)
        {
            hub.MassacreTaskActive = true;
        }
        // The swap needs an item that is a weapon and a slot of its type in the set; otherwise the
        // hero fights with what he has. The set is locked last, once the weapon sits in its slot
        // and is chosen.
        if (LentWeapon() is { } weapon && PlayerManager.Instance?.DefaultWeaponController is { } controller
            && SlotFor(controller, weapon) is var slot and >= 0)
        {
            defaultWeaponID = controller.EquipWeapon(weapon, slot, true);
            controller.ChooseSlot(slot);
            controller.LockWeponSet();
        }
        // Kept in a field so that Finished removes the handler from the same registry it was added
        // to.
        registry = EntityManager.Instance;
        if (registry is not null)
        {
            registry.PlayerKillEvent += OnPlayerKill;
        }
        counting = true;
        searchObject = QwestSearch.Make(GetType().Name);
        QwestSearch.Add(searchObject, new SearchProcess<HitEntity>(static h => h is not Player && !h.IsDead), MarksCount, MarksTypeNPC);
    }

    /// <summary>The hero killed <paramref name="victim"/> (the registry's player-kill notification).</summary>
    public void OnPlayerKill(HitEntity victim)
    {
        // A vehicle is a HitEntity as well, so it is sorted out here and does not count as a
        // victim.
        if (!counting || victim is VehicleStatus)
        {
            return;
        }
        currVictimsCount++;
        // Equality makes the win fire once: with 50 required, victims 1 to 49 only raise the
        // count, the 50th moves the quest on, and a 51st would pass by this test.
        if (currVictimsCount == RequiredVictimsCount)
        {
            GoToNextTask();
            ForgiveTheHero();
            if (PlayerManager.Instance?.Player is { } hero)
            {
                EntityManager.Instance.ReturnAllLivingRagdollsAroundPoint(hero.Transform.Position, 100f);
            }
        }
    }

    /// <summary>After the massacre every faction forgets it (the police cars that would calm down do not come yet).</summary>
    protected virtual void ForgiveTheHero()
    {
        if (GameServices.Find<FactionsManager>() is not { } factions)
        {
            return;
        }
        // Walks the whole enum, so a faction added to it is reset too without a change here.
        foreach (var faction in Enum.GetValues<Faction>())
        {
            factions.SetDefaultPlayerRelations(faction);
        }
    }

    /// <summary>
    /// Yields null for an item that is not a weapon, and both the lending and the giving back are
    /// then skipped. It is looked up anew on each call, so WeaponItemID has to stay the same while
    /// the task runs.
    /// </summary>
    protected GameItemWeapon? LentWeapon() => ItemsManager.Instance?.GetItem(WeaponItemID) as GameItemWeapon;

    /// <summary>
    /// Answers -1 when the item carries no weapon; callers treat any negative slot as none.
    /// </summary>
    private static int SlotFor(WeaponController controller, GameItemWeapon weapon) =>
        weapon.Weapon is { } w ? controller.WeaponSet.FirstSlotOfType(WeaponController.GetTargetSlot(w)) : -1;

    public override void Finished(bool onSucces)
    {
        base.Finished(onSucces);
        if (!counting)
        {
            return;
        }
        // Cleared before the rest, so a second call stops at the test above and neither swaps the
        // weapon nor makes the offer again.
        counting = false;
        if (GameEventManager.Instance is { } hub)
        {
            hub.MassacreTaskActive = false;
        }
        if (LentWeapon() is { } weapon && PlayerManager.Instance?.DefaultWeaponController is { } controller)
        {
            // The set is unlocked before the slot is touched, since TaskStart locked it. The slot
            // is then emptied, and refilled only if RestoredWeapon finds an item.
            controller.UnlockWeponSet();
            int slot = SlotFor(controller, weapon);
            if (slot >= 0)
            {
                controller.UnEquipWeapon(slot);
                if (RestoredWeapon() is { } old)
                {
                    controller.EquipWeapon(old, slot, false);
                }
            }
            OfferAfterwards(weapon);
        }
        currVictimsCount = 0;
        if (registry is not null)
        {
            registry.PlayerKillEvent -= OnPlayerKill;
            registry = null;
        }
        QwestSearch.Destroy(ref searchObject);
    }

    public override void Cancel()
    {
        base.Cancel();
        // A withdrawn quest gives the lent weapon back as a finished one does.
        Finished(false);
    }

    protected virtual GameItemWeapon? RestoredWeapon() => ItemsManager.Instance?.GetItem(defaultWeaponID) as GameItemWeapon;

    /// <summary>The one-time offer of the lent weapon, when the city has the offer window.</summary>
    protected virtual void OfferAfterwards(GameItemWeapon weapon) => OneTimeOffer.Instance?.OfferItem(weapon);

    public override string TaskStatus() =>
        TaskText + "\nKilled  " + currVictimsCount.ToString(CultureInfo.InvariantCulture) + "/"
        + RequiredVictimsCount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The massacre of a spontaneous quest, with the weapon the quest offers for sale afterwards.</summary>
[Storable("Game.GlobalComponent.Qwest.MassacreTaskBuyItem")]
public class MassacreTaskBuyItem : MassacreTask
{
    /// <summary>
    /// The id has to be set before the base start, which lends the weapon by that id. Without a
    /// spontaneous quest or a reward weapon, the id already on the task is used.
    /// </summary>
    public override void TaskStart()
    {
        if (GameServices.Find<StartSpontaiousQuest>()?.rewardItemWeapon is { } weapon)
        {
            WeaponItemID = weapon.ID;
        }
        base.TaskStart();
    }

    /// <summary>Only the police forget: their standing goes to 0, the other factions keep theirs.</summary>
    protected override void ForgiveTheHero()
    {
        if (GameServices.Find<FactionsManager>() is { } factions)
        {
            // Adding the negated value gives 0 from either side: a standing of -40 is changed by
            // 40, one of 15 by -15.
            factions.ChangePlayerRelations(Faction.Police, -factions.GetPlayerRelationsValue(Faction.Police));
        }
    }
}

/// <summary>Reach a kill combo, with any weapon or one named weapon.</summary>
[Storable("Game.GlobalComponent.Qwest.ComboTask")]
public class ComboTask : BaseTask
{
    /// <summary>
    /// Picks which of the hub's two combo events is heard. RequiredWeapon is tested only when this
    /// is true, and Any lets every weapon through.
    /// </summary>
    public bool WeaponDependent = true;
    public WeaponNameList RequiredWeapon = WeaponNameList.Any;
    public int RequiredComboCount = 10;

    private int maxComboAchieved;
    private GameEventManager? hub;

    public int MaxComboAchieved => maxComboAchieved;

    public override void TaskStart()
    {
        base.TaskStart();
        // Kept so that Unsubscribe works on the same hub; null also tells it that there is nothing
        // to undo.
        hub = GameEventManager.Instance;
        if (hub is null)
        {
            return;
        }
        if (WeaponDependent)
        {
            hub.WeaponComboEvent += CheckForComplite;
        }
        else
        {
            hub.OverallComboEvent += CheckForComplite;
        }
    }

    public void CheckForComplite(GameEventManager.ComboReport info)
    {
        // A combo with the wrong weapon clears the meter but leaves the best result as it was.
        if (WeaponDependent && RequiredWeapon != WeaponNameList.Any && info.WeaponNameInList != RequiredWeapon)
        {
            hub?.UpdateComboMeter(0, string.Empty, true);
            return;
        }
        hub?.UpdateComboMeter(info.ComboMultiplier, info.WeaponNameInList.ToString(), false);
        // With a target of 10 and a best of 9, a report of 8 or 9 only updates the meter, while 11
        // becomes the new best and moves the quest on.
        if (info.ComboMultiplier > maxComboAchieved)
        {
            maxComboAchieved = info.ComboMultiplier;
            // A combo may jump past the target (two kills counted at once); passing it counts as reaching it.
            if (maxComboAchieved >= RequiredComboCount)
            {
                GoToNextTask();
            }
        }
    }

    public override void Finished(bool onSucces)
    {
        base.Finished(onSucces);
        Unsubscribe();
    }

    public override void Cancel()
    {
        base.Cancel();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (hub is null)
        {
            return;
        }
        // TaskStart added just one of the two, but removing a handler that is not there does
        // nothing, so WeaponDependent need not be asked.
        hub.WeaponComboEvent -= CheckForComplite;
        hub.OverallComboEvent -= CheckForComplite;
        hub.UpdateComboMeter(0, string.Empty, true);
        hub = null;
    }

    public override string TaskStatus() =>
        TaskText + "\nMax combo achieved with " + RequiredWeapon.ToString() + ": X"
        + maxComboAchieved.ToString(CultureInfo.InvariantCulture) + "/" + RequiredComboCount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The search object some task kinds make: on-screen marks on the nearest matching pooled objects.</summary>
internal static class QwestSearch
{
    public static SceneObject Make(string kind) => new("SearchProcessing_" + kind);

    public static void Add<T>(SceneObject holder, SearchProcess<T> search, int marks, string markType) where T : Component
    {
        search.countMarks = marks;
        // An empty type leaves the search with its own default mark.
        if (!string.IsNullOrEmpty(markType))
        {
            search.markType = markType;
        }
        var processing = holder.AddComponent<SearchProcessing>();
        // The process, with its mark settings filled in, is handed over before Init is called on
        // the component.
        processing.process = search;
        processing.Init();
    }

    /// <summary>
    /// Takes the field by reference and clears it, so a later call finds null and does nothing.
    /// </summary>
    public static void Destroy(ref SceneObject? holder)
    {
        if (holder is not null)
        {
            Overcity.Engine.Engine.Current.Destroy(holder);
            holder = null;
        }
    }
}
