using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Navigation;
using Overcity.Engine.Scene;

namespace Game.Quests;

public partial class GameEventManager
{
    /// <summary>The minimap mark that follows the tracked quest's target.</summary>
    public MarkForMiniMap? MMMark;

    /// <summary>Parent of the quests' start marks on the minimap; child number <see cref="Qwest.MMMarkId"/> is a quest's.</summary>
    public SceneObject? MarkList;

    /// <summary>Quest pickup templates, dropped by item-collecting tasks.</summary>
    public Template[] questPickUps = [];

    /// <summary>The start trigger, the on-foot target and the vehicle target.</summary>
    public Template? QwestStartTemplate;
    public Template? QwestPointTemplate;
    public Template? QwestVehiclePointTemplate;

    public StartSpontaiousQuest? startSpontaniousQuest;
    public PhonePanel? PhonePanel;

    /// <summary>Whether a boss mission runs; spontaneous calls wait for it. Nothing runs one yet.</summary>
    public Func<bool> MissionActive = static () => false;

    private Qwest? nextSpontaneousQuest;

    /// <summary>The quest the next phone call starts.</summary>
    public Qwest? NextSpontaneousQuest => nextSpontaneousQuest;

    /// <summary>The state of a kill combo as the combo counter reports it.</summary>
    public readonly record struct ComboReport(WeaponNameList WeaponNameInList, int ComboMultiplier);

    public delegate void ComboAction(ComboReport info);

    /// <summary>Raised for every kill counted in the overall combo (<see cref="ComboCounted"/>).</summary>
    public event ComboAction? OverallComboEvent;

    /// <summary>Raised for every kill counted in the weapon combo, never while the hero drives.</summary>
    public event ComboAction? WeaponComboEvent;

    /// <summary>Where the combo meter listens: (multiplier, weapon name, turn off).</summary>
    public Action<int, string, bool>? ComboMeter;

    /// <summary>The combo counter's report of a counted kill, passed on to the combo tasks.</summary>
    public void ComboCounted(ComboReport overall, ComboReport? weapon)
    {
        OverallComboEvent?.Invoke(overall);
        if (weapon is { } w)
        {
            WeaponComboEvent?.Invoke(w);
        }
    }

    public void UpdateComboMeter(int comboMult, string weaponName, bool turnOff) => ComboMeter?.Invoke(comboMult, weaponName, turnOff);

    public delegate void BeatingWaveStateChanged(BeatingWaveState beatingWaveState, float time);

    /// <summary>A wave fight's state changes, with the seconds it has lasted; the wave manager raises it.</summary>
    public event BeatingWaveStateChanged? OnBeatingWaveStateChanged;

    public void RaiseBeatingWaveState(BeatingWaveState state, float time) => OnBeatingWaveStateChanged?.Invoke(state, time);

    /// <summary>The wave side: start wave n for a quest, a kill in a fight, the fight's end (true: failed), its reward for a time.</summary>
    public Action<int, Qwest>? WaveRequested;
    public Action<HitEntity, HitEntity?>? WaveKill;
    public Action<bool>? WaveEnded;
    public Func<float, UniversalReward>? WaveReward;

    /// <summary>The first quest pickup template of <paramref name="type"/>, or null.</summary>
    public Template? QuestPickUpOf(QwestPickupType type)
    {
        foreach (var template in questPickUps)
        {
            if (template.Prototype.GetComponent<QuestPickUp>() is { } p && p.type == type)
            {
                return template;
            }
        }
        return null;
    }

    /// <summary>Puts the quest's start trigger at its start position, sized by its extra radius, and shows its start mark.</summary>
    public void GenerateQwestStartPoint(Qwest quest)
    {
        if (QwestStartTemplate is not null && PoolManager.InstanceOrNull is { } pools)
        {
            var start = pools.GetFromPool(QwestStartTemplate).GetComponent<QwestStart>();
            if (start is not null)
            {
                pools.AddBeforeReturnEvent(start, static o =>
                {
                    if (o.GetComponent<QwestStart>() is { } s)
                    {
                        s.Qwest = null;
                    }
                });
                start.Qwest = quest;
                start.Transform.SetParent(Transform, true);
                start.Transform.Position = quest.StartPosition;
                float r = quest.AdditionalStartPointRadius + 1f;
                start.Transform.LocalScale = new System.Numerics.Vector3(r, r, r);
            }
        }
        ToggleQwestMark(quest, true);
        QwestPlaced?.Invoke(quest);
    }

    /// <summary>Shows or hides the quest's start mark on the minimap; a quest without one (-1) has nothing to show.</summary>
    public void ToggleQwestMark(Qwest quest, bool shown)
    {
        if (quest.MMMarkId == -1)
        {
            return;
        }
        if (quest.MarkForMiniMap is null && MarkList is not null && quest.MMMarkId >= 0 && quest.MMMarkId < MarkList.Transform.ChildCount)
        {
            quest.MarkForMiniMap = MarkList.Transform.GetChild(quest.MMMarkId).SceneObject.GetComponent<MarkForMiniMap>();
        }
        if (quest.MarkForMiniMap is not { } mark)
        {
            return;
        }
        if (shown)
        {
            mark.Transform.Position = quest.StartPosition;
            mark.SceneObject.SetActive(true);
            mark.ShowIcon();
        }
        else
        {
            mark.HideIcon();
            mark.SceneObject.SetActive(false);
        }
    }

    /// <summary>The start trigger waiting for <paramref name="quest"/>, or null.</summary>
    public QwestStart? StartPointOf(Qwest quest)
    {
        foreach (var start in SceneObject.GetComponentsInChildren<QwestStart>())
        {
            if (start.Qwest == quest)
            {
                return start;
            }
        }
        return null;
    }

    public bool IsSpontanious(string name) => startSpontaniousQuest?.IsBranchName(name) ?? false;

    /// <summary>The phone timer's chance came up: true when it may stop for this visit to the city.</summary>
    public bool TryStartSpontaiousQuest()
    {
        if (nextSpontaneousQuest is null)
        {
            return true;
        }
        if (MissionActive())
        {
            return false;
        }
        if (startSpontaniousQuest?.spontaneousQuestBranche is null)
        {
            return true;
        }
        if (PhonePanel is null)
        {
            return false;
        }
        PhonePanel.Call(startNextSpontaneous ??= StartNextSpontaneousQuest, PhonePanel.DefaultCallTime);
        return true;
    }

    private Action? startNextSpontaneous;

    /// <summary>The call was answered: the spontaneous quest starts at once.</summary>
    public void StartNextSpontaneousQuest()
    {
        if (nextSpontaneousQuest is not { } quest)
        {
            return;
        }
        startSpontaniousQuest?.RandomiseTheRewards();
        if (!availableQwests.Contains(quest))
        {
            availableQwests.Add(quest);
        }
        StartQwest(quest);
    }

    // Marks placed while the city was still being built (before the map existed) draw their icons now.
    protected override void Start()
    {
        foreach (var quest in availableQwests)
        {
            if (quest.MarkForMiniMap is { } mark)
            {
                mark.Init();
                mark.ShowIcon();
            }
        }
        if (MMMark is not null)
        {
            MMMark.Init();
        }
    }

    private void MoveMiniMapMark(SceneObject? target)
    {
        if (MMMark is null)
        {
            return;
        }
        if (!MMMark.SceneObject.ActiveSelf)
        {
            MMMark.SceneObject.SetActive(true);
        }
        if (target is not null)
        {
            MMMark.Transform.Position = target.Transform.Position;
            MMMark.ShowIcon();
        }
        else if (MMMark.Drawing)
        {
            MMMark.HideIcon();
        }
    }
}
