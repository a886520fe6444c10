/*
 * Supplies quest steps that repeat part of the chain, wait for a shop purchase, move the hero, or
 * wait for the outcome of an enemy wave. The repeat and the teleport are settled within TaskStart,
 * while the purchase and the wave begin there and end when an event method or the hub's wave event
 * reports a result. Both of these also change things outside themselves, such as the player's
 * money, the shop highlights and the hub's subscribers, so their Finished has to undo what the
 * start did.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Shop;
using Game.Vehicle;

namespace Game.Quests;

/// <summary>Repeats the stretch of the chain that begins at <see cref="ReturnTask"/>.</summary>
[Storable("Game.GlobalComponent.Qwest.CounterTask")]
public class CounterTask : BaseTask
{
    /// <summary>
    /// The number of the start that moves the quest on: with 3, starts 1 and 2 go to ReturnTask and
    /// the 3rd passes. With 1 or less the first start passes at once.
    /// </summary>
    public int TaskChecksCount;
    public BaseTask? ReturnTask;

    private int checkedCount;

    public int CheckedCount => checkedCount;

    public override void Init(Qwest qwest)
    {
        base.Init(qwest);
        // Reset here and not in TaskStart, because each round of the loop comes back through
        // TaskStart and the count would never get past 1.
        checkedCount = 0;
    }

    public override void TaskStart()
    {
        checkedCount++;
        if (checkedCount >= TaskChecksCount)
        {
            GoToNextTask();
            return;
        }
        base.TaskStart();
        CurrentQwest?.MoveToTask(ReturnTask);
    }
}

/// <summary>Buy a shop item, with money given beforehand and taken back when the quest fails.</summary>
[Storable("Game.GlobalComponent.Qwest.BuyGameItemTask")]
public class BuyGameItemTask : BaseTask
{
    public int ItemID;
    public int AddMoneyBeforeStartTask;
    public bool InGems;

    private GameItem? targetItem;
    private bool moneyGiven;

    public override void TaskStart()
    {
        base.TaskStart();
        moneyGiven = false;
        targetItem = ItemsManager.Instance?.GetItem(ItemID);
        // An item that may be owned only once and is bought already cannot be bought again, so
        // waiting for BuyItemEvent would be in vain. The task passes before it gives money or
        // lights the shop buttons.
        if (targetItem is not null && targetItem.ShopVariables.MaxAmount == 1 && (ShopManager.Instance?.BoughtAlredy(targetItem) ?? false))
        {
            GoToNextTask();
            return;
        }
        if (AddMoneyBeforeStartTask > 0 && PlayerInfoManager.InstanceOrNull is { } values)
        {
            if (InGems)
            {
                values.ChangeInfoValue(PlayerInfoType.Gems, AddMoneyBeforeStartTask, false);
            }
            else
            {
                values.ChangeInfoValue(PlayerInfoType.Money, AddMoneyBeforeStartTask, true);
            }
            moneyGiven = true;
        }
        if (Game.UI.UIHighlightsManager.Instance is { } highlights)
        {
            highlights.SetTargetItem(targetItem);
            highlights.ActivateShopButtonsHighlights(true);
        }
    }

    public override void BuyItemEvent(GameItem? item)
    {
        if (item is not null && item.ID == ItemID)
        {
            GoToNextTask();
        }
    }

    public override void Finished(bool onSucces)
    {
        base.Finished(onSucces);
        if (Game.UI.UIHighlightsManager.Instance is { } highlights)
        {
            highlights.ActivateShopButtonsHighlights(false);
            highlights.SetTargetItem(null);
            // The exit buttons light up after a success only; a failure passes false and puts them
            // out.
            highlights.ActivateExitShopButtonsHighlights(onSucces);
        }
        // Only what this start gave goes back: an item owned already gave nothing.
        if (!onSucces && moneyGiven && PlayerInfoManager.InstanceOrNull is { } values)
        {
            if (InGems)
            {
                values.ChangeInfoValue(PlayerInfoType.Gems, -AddMoneyBeforeStartTask, false);
            }
            else
            {
                values.ChangeInfoValue(PlayerInfoType.Money, -AddMoneyBeforeStartTask, true);
            }
        }
        // Cleared so that a second Finished does not take the same money again.
        moneyGiven = false;
    }
}

/// <summary>Moves the hero (or his vehicle) to a place.</summary>
[Storable("Game.GlobalComponent.Qwest.TeleportPlayerToPositionTask")]
public class TeleportPlayerToPositionTask : BaseTask
{
    public Vector3 targetPosition;
    public Quaternion targetRotarion = Quaternion.Identity;

    public override void TaskStart()
    {
        base.TaskStart();
        // Only a teleport that reports success moves the quest on; otherwise this task stays the
        // current one.
        if (PlayerInteractionsManager.Instance is { } interactions && interactions.TeleportPlayerToPosition(targetPosition, targetRotarion))
        {
            GoToNextTask();
        }
    }
}

/// <summary>The states of a wave fight, as the wave manager reports them.</summary>
[Storable]
public enum BeatingWaveState
{
    Process = 0,
    Finish = 1,
    Failed = 2,
}

/// <summary>Survive the enemy wave <see cref="WaveNumber"/>.</summary>
[Storable("Managers.QuestsManager.Tasks.BeatingWavesTask")]
public class BeatingWavesTask : BaseTask
{
    /// <summary>Seconds the hero may stay out of the arena before the quest fails.</summary>
    public const float OutsideSeconds = 30f;

    public int WaveNumber;

    private GameEventManager? hub;

    public override void TaskStart()
    {
        base.TaskStart();
        hub = GameEventManager.Instance;
        if (hub is not null && CurrentQwest is not null)
        {
            // Subscribed before the wave is requested, so a state reported during that very call
            // is heard.
            hub.OnBeatingWaveStateChanged += CheckForComplete;
            hub.WaveRequested?.Invoke(WaveNumber, CurrentQwest);
        }
    }

    public void CheckForComplete(BeatingWaveState state, float time)
    {
        // Process matches neither branch, so a wave still running changes nothing here.
        if (state == BeatingWaveState.Finish)
        {
            // The reward is worked out from the reported time and has to be on the quest before it
            // moves on, since that may complete it. With no handler, or a null answer, the quest
            // keeps the rewards it had.
            if (CurrentQwest is not null && hub?.WaveReward?.Invoke(time) is { } reward)
            {
                CurrentQwest.Rewards = reward;
            }
            GoToNextTask();
        }
        else if (state == BeatingWaveState.Failed && CurrentQwest is not null)
        {
            // A wave lost in the arena loses its quest too.
            QwestTimerManager.InstanceOrNull?.QwestCanceled(CurrentQwest);
            hub?.QwestFailed(CurrentQwest);
        }
    }

    public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer) =>
        hub?.WaveKill?.Invoke(victim, killer);

    public override void QuestAreaPlayerPresenceEvent(bool value)
    {
        if (QwestTimerManager.InstanceOrNull is not { } timer || CurrentQwest is null)
        {
            return;
        }
        // Coming back ends the countdown, and leaving starts a new one with the full 30 seconds.
        if (value)
        {
            timer.EndCountdown();
        }
        else
        {
            timer.StartCountdown(OutsideSeconds, CurrentQwest);
        }
    }

    public override void PlayerDeadEvent(SuicideAchievment.DethType i) => Lose();

    public override void ToFarFromQuestTargetEvent() => Lose();

    /// <summary>
    /// Death and straying too far end like a wave reported as Failed: the timer drops the quest
    /// first, then the hub fails it.
    /// </summary>
    private void Lose()
    {
        if (CurrentQwest is null)
        {
            return;
        }
        QwestTimerManager.InstanceOrNull?.QwestCanceled(CurrentQwest);
        hub?.QwestFailed(CurrentQwest);
    }

    public override void Cancel()
    {
        base.Cancel();
        Release(false);
    }

    /// <summary>A failed fight finishes as a failure, so the closing words of a won one are not said.</summary>
    public override void Finished(bool onSucces)
    {
        base.Finished(onSucces);
        Release(onSucces);
    }

    private void Release(bool won)
    {
        if (hub is null)
        {
            return;
        }
        // The field is emptied before the handlers run, so a second Release, even one they cause,
        // returns at the top and the end is announced once. WaveEnded receives true when the fight
        // was not won, which includes a cancelled quest.
        var h = hub;
        hub = null;
        h.OnBeatingWaveStateChanged -= CheckForComplete;
        h.WaveEnded?.Invoke(!won);
    }
}
