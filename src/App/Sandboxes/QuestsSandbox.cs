using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with quests played: the quest key run (<c>Sandbox.Quests</c>); walking into the first quest's start
/// point, its three kills and the point it then sends the hero to (<c>.Start</c>), with the quest list open
/// (<c>.List</c>); the parcel dropped by a gang member and picked up (<c>.Collect</c>); a streak of kills
/// (<c>.Combo</c>); and the phone ringing with a spontaneous quest, answered (<c>.Phone</c>).
/// </summary>
public static class QuestsSandbox
{
    public const string SceneName = "Sandbox.Quests";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<QuestsTour>(engine, SceneName);
        CityTour.Register<QuestWorldTour>(engine, SceneName + ".Start", t => t.Play = QuestWorldTour.Run.Start);
        CityTour.Register<QuestWorldTour>(engine, SceneName + ".List", t => t.Play = QuestWorldTour.Run.List);
        CityTour.Register<QuestWorldTour>(engine, SceneName + ".Collect", t => t.Play = QuestWorldTour.Run.Collect);
        CityTour.Register<QuestWorldTour>(engine, SceneName + ".Combo", t => t.Play = QuestWorldTour.Run.Combo);
        CityTour.Register<QuestWorldTour>(engine, SceneName + ".Phone", t => t.Play = QuestWorldTour.Run.Phone);
    }
}

/// <summary>Presses the quest key at fixed times of game time.</summary>
public sealed class QuestsTour : Behaviour
{
    private static readonly float[] Presses = [1f, 2f, 3f, 4f];
    private int step;

    protected override void Update()
    {
        if (step < Presses.Length && Time.Elapsed > Presses[step] && GameEventManager.Instance is { } hub)
        {
            QwestDebugKeys.Press(hub);
            step++;
        }
    }
}

/// <summary>The quests of the world played by a script, on real seconds (the reward panels stop game time).</summary>
public sealed class QuestWorldTour : Behaviour
{
    public enum Run
    {
        Start,
        List,
        Collect,
        Combo,
        Phone,
    }

    public Run Play;

    private int step;
    private int kills;
    private float next;

    protected override void Update()
    {
        float t = Time.UnscaledElapsed;
        if (GameEventManager.Instance is not { } hub || PlayerManager.Instance?.Player is not { } hero || t < next)
        {
            return;
        }
        switch (Play)
        {
            case Run.Start or Run.List:
                StartTour(hub, hero, t);
                break;
            case Run.Collect:
                CollectTour(hub, hero, t);
                break;
            case Run.Combo:
                ComboTour(hub, t);
                break;
            case Run.Phone:
                PhoneTour(hub, hero);
                break;
        }
    }

    // Five metres short of the first quest's start point, facing it, then a walk forward into it.
    private void StartTour(GameEventManager hub, Player hero, float t)
    {
        var input = Engine.Input.Virtual;
        var quest = hub.allQwests[0];
        switch (step)
        {
            case 0 when t > 0.5f:
                CheatManager.TeleportPlayerToPosition(hero, quest.StartPosition + new Vector3(-5f, 0.1f, 0f), Quat.Euler(0f, 90f, 0f));
                step++;
                break;
            case 1 when t > 4f:
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 2 when hub.ActiveQwests.Contains(quest):
                input.SetAxis("Vertical", 0f);
                step++;
                next = t + 1f;
                break;
            case 3:
                // Three of the standing targets by the spawn go down, each to the hero.
                if (Kill(hero, Faction.Gang))
                {
                    kills++;
                    next = t + 0.4f;
                }
                if (kills == 3)
                {
                    step++;
                    next = t + 1.5f;
                }
                break;
            case 4 when Play == Run.List:
                if (Engine.FindObjectsOfType<QwestListKey>().FirstOrDefault()?.Panel is { } panel)
                {
                    panel.SetActive(true);
                    next = t + 0.3f;
                    step++;
                }
                break;
            case 5:
                Engine.FindObjectsOfType<QwestPanelManager>().FirstOrDefault()?.ToggleFullInfo(0);
                step++;
                break;
        }
    }

    // The parcel quest: a gang member by the spawn goes down, drops the parcel, and the hero steps onto it.
    private void CollectTour(GameEventManager hub, Player hero, float t)
    {
        var quest = hub.allQwests.Find(q => q.Name == "DeliveryRun");
        switch (step)
        {
            case 0 when t > 0.5f && quest is not null:
                hub.StartQwest(quest);
                step++;
                next = t + 1f;
                break;
            case 1:
                Kill(hero, Faction.Gang);
                step++;
                next = t + 1.5f;
                break;
            case 2:
                foreach (var pickup in Engine.FindObjectsOfType<QuestPickUp>())
                {
                    // A step from the parcel, within reach of it.
                    CheatManager.TeleportPlayerToPosition(hero, pickup.Transform.Position + new Vector3(0f, -0.9f, -1f), Quat.Euler(0f, 0f, 0f));
                    break;
                }
                step++;
                break;
        }
    }

    // The streak quest; the combo counter's reports are played here, one kill apart, until the streak passes four.
    private void ComboTour(GameEventManager hub, float t)
    {
        var quest = hub.allQwests.Find(q => q.Name == "PhoneStreak");
        if (step == 0 && t > 0.5f && quest is not null)
        {
            if (!hub.availableQwests.Contains(quest))
            {
                hub.availableQwests.Add(quest);
            }
            hub.StartQwest(quest);
            step++;
            next = t + 1f;
        }
        else if (step is >= 1 and <= 5)
        {
            var report = new GameEventManager.ComboReport(WeaponNameList.Fists, step);
            hub.ComboCounted(report, report);
            step++;
            next = t + 0.8f;
        }
    }

    // A call on the phone two seconds in (game time), answered four seconds later; then its three kills.
    private void PhoneTour(GameEventManager hub, Player hero)
    {
        float t = Time.Elapsed;
        if (step == 0 && hub.startSpontaniousQuest is { } phone)
        {
            phone.probability = 1f;
            phone.timeBeforQuestRun = 2f;
            if (phone.timer?.GetComponent<questTimer>() is { } timer)
            {
                timer.Restart(2f, 1f);
            }
            step++;
        }
        else if (step == 1 && t > 6f && hub.PhonePanel is { Ringing: true } panel)
        {
            panel.AnswerCall();
            step++;
            next = Time.UnscaledElapsed + 1f;
        }
        else if (step is >= 2 and <= 4 && Kill(hero, Faction.Gang))
        {
            step++;
            next = Time.UnscaledElapsed + 0.4f;
        }
    }

    private bool Kill(Player hero, Faction faction)
    {
        var targets = Engine.FindObjectsOfType<HumanTargetsDebug>();
        if (!targets.Any())
        {
            return false;
        }
        foreach (var target in targets.First().Targets)
        {
            if (target && !target.IsDead)
            {
                target.Faction = faction;
                target.Die(hero);
                return true;
            }
        }
        return false;
    }
}
