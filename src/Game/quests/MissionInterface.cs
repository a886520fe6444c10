/*
 * Shows the boss-mission windows and the boss's health bar. The controller's handlers each switch
 * a set of panels for one stage of a mission: selected, started, defeated, completed, ended. The
 * views only fill in icons and texts, and a view or widget left unassigned is skipped. Mission
 * data is read from the shared manager variables when a window is set up, and the start window's
 * two buttons pass the player's choice on to the manager. From mission start to mission end the
 * controller listens to the boss body's damage event, which moves and shakes the bar.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Color = Overcity.Engine.Maths.Color;

namespace Game.Quests;

/// <summary>The parts every mission window shares: an icon and its texts.</summary>
public abstract class MissionTextsView : Behaviour
{
    public Image? m_Icon;
    public Text? m_TitleLabel;
    public Text? m_DefinitionLabel;
    public Text? m_ObjectiveLabel;

    public void SetIcon(Sprite? icon)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = icon;
        }
    }

    public void SetTitle(string title) => Set(m_TitleLabel, title, false);

    public void SetDefinition(string definition) => Set(m_DefinitionLabel, definition, true);

    public void SetObjective(string objective) => Set(m_ObjectiveLabel, objective, true);

    // Definitions and objectives are keys: shown in the current language, in its font. Titles stand as written.
    private static void Set(Text? label, string text, bool translate)
    {
        if (label is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        // Without a localization manager the raw key is shown and the label keeps its own font.
        label.Value = translate && localization is not null ? localization.Translate(text) : text;
        if (localization is not null)
        {
            // Titles get the language's font too, although their text is not translated.
            label.Font = localization.GetFontForCurrentLanguage();
        }
    }
}

/// <summary>The start window: the selected mission, its rewards, and start or cancel.</summary>
public sealed class StartMissionView : MissionTextsView
{
    /// <summary>
    /// Its children are replaced whenever the start window is set up, so nothing permanent can be
    /// kept under it.
    /// </summary>
    public Transform? m_RewardHolder;

    public Transform? GetRewardHolder() => m_RewardHolder;
}

/// <summary>The window after a lost fight: try again or leave it.</summary>
public sealed class DefeatMissionView : MissionTextsView
{
}

/// <summary>One reward line of the start window.</summary>
public sealed class RewardView : Behaviour
{
    public Image? m_Icon;
    public Text? m_Label;

    public void SetIcon(Sprite? icon, Color? color = null)
    {
        if (m_Icon is null)
        {
            return;
        }
        m_Icon.Sprite = icon;
        // Without a given colour the icon goes back to white, so a tint from an earlier call does
        // not stay.
        m_Icon.Color = color ?? Color.White;
    }

    public void SetLabel(string label)
    {
        if (m_Label is not null)
        {
            m_Label.Value = label;
        }
    }
}

/// <summary>The boss's health bar; every hit shakes it from the start again.</summary>
public sealed class BossView : Behaviour
{
    public Image? m_Icon;
    public Text? m_Label;
    public Slider? m_Slider;
    public RectTransform? m_Holder;
    public float m_ShakePower = 1f;
    /// <summary>
    /// Shake progress per second: the shake runs from 0 to 1, so a speed of 2 ends it in half a
    /// second.
    /// </summary>
    public float m_ShakeSpeed = 1f;
    /// <summary>
    /// Progress of the shake and the time at which both curves are read; 1 or more means the bar is
    /// at rest.
    /// </summary>
    public float m_TimerShake = 1f;
    /// <summary>
    /// Both curves are flat at zero by default, so the bar stays still until others are set.
    /// </summary>
    public AnimationCurve m_OffsetX = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve m_OffsetY = AnimationCurve.Constant(0f, 1f, 0f);

    private Vector2 rest;
    private bool restKnown;

    public void SetIcon(Sprite? icon)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = icon;
        }
    }

    public void SetLabel(string label)
    {
        if (m_Label is not null)
        {
            m_Label.Value = label;
        }
    }

    public float SliderValue => m_Slider?.Value ?? 0f;

    /// <summary>
    /// Any value below 1 restarts the shake, even if the bar does not change; a full bar starts
    /// none, which lets the bar be filled quietly at mission start.
    /// </summary>
    public void SetSliderValue(float value)
    {
        if (m_Slider is not null)
        {
            m_Slider.Value = value;
        }
        if (value < 1f)
        {
            m_TimerShake = 0f;
        }
    }

    protected override void OnEnable()
    {
        // A shake cut off when the bar was hidden is dropped, not resumed.
        m_TimerShake = 1f;
        if (m_Holder is not null)
        {
            // The rest position is taken only once: a later enable could find the holder displaced
            // by a shake, and the bar would drift.
            if (!restKnown)
            {
                rest = m_Holder.AnchoredPosition;
                restKnown = true;
            }
            m_Holder.AnchoredPosition = rest;
        }
    }

    protected override void Update()
    {
        if (m_Holder is null)
        {
            return;
        }
        if (m_TimerShake < 1f)
        {
            // The offset is added to the rest position, not to the current one, so it cannot build
            // up. With power 10 and an X curve value of 0.3, the bar stands 3 units right of rest.
            m_Holder.AnchoredPosition = rest + new Vector2(m_OffsetX.Evaluate(m_TimerShake), m_OffsetY.Evaluate(m_TimerShake)) * m_ShakePower;
            m_TimerShake += Time.DeltaTime * m_ShakeSpeed;
        }
        else
        {
            // Clears the offset left by the last shaking frame; it also overrides anything else
            // that moves the holder.
            m_Holder.AnchoredPosition = rest;
        }
    }
}

/// <summary>
/// The boss-mission windows: the start window, the wait panel, the health bar, the completion panel and the
/// defeat window, switched by the mission flow's channels and the windows' buttons.
/// </summary>
public sealed class MissionViewController : Behaviour
{
    public MissionManagerVariables? m_Manager;
    public StartMissionView? m_StartMissionView;
    public DefeatMissionView? m_DefeatMissionView;
    public SceneObject? m_WaitPanel;
    public SceneObject? m_CompletePanel;
    public BossView? m_BossHpBar;
    public Template? m_RewardViewObject;
    public List<SceneObject> m_EnabledOnStart = [];
    public List<SceneObject> m_DisabledOnStart = [];
    /// <summary>
    /// True while this controller holds the pause. Releasing without holding resumes nothing, so
    /// the handlers can call Pause(false) freely.
    /// </summary>
    public bool timeWasFreezed;

    /// <summary>
    /// The body subscribed to, kept here because the manager's current boss may have changed by the
    /// time of unsubscribing.
    /// </summary>
    private HitEntity? watchedBody;

    public void Pause(bool pause)
    {
        if (pause)
        {
            if (!GameplayUtils.OnPause)
            {
                GameplayUtils.PauseGame();
            }
            timeWasFreezed = true;
        }
        else
        {
            if (timeWasFreezed)
            {
                GameplayUtils.ResumeGame();
            }
            timeWasFreezed = false;
        }
    }

    // While one of these windows holds the game, nothing else may let it run on.
    protected override void Update()
    {
        if (timeWasFreezed && !GameplayUtils.OnPause)
        {
            GameplayUtils.PauseGame();
        }
    }

    public void MissionSelectedHandler()
    {
        SetupStartView();
        ActivateStartWindow(true);
        ActivateWaitPanel(false);
        ActivateDefeatMissionPanel(false);
        Pause(true);
    }

    /// <summary>
    /// The manager is told last, so if it answers at once by starting the mission, the wait panel
    /// is hidden after it was shown and not the other way round.
    /// </summary>
    public void Confirm()
    {
        Pause(false);
        ActivateStartWindow(false);
        ActivateWaitPanel(true);
        m_Manager?.Instance?.UserConfirmMission();
    }

    public void Reject()
    {
        Pause(false);
        ActivateStartWindow(false);
        ActivateWaitPanel(false);
        m_Manager?.Instance?.UserRejectMission();
    }

    public void MissionStartHandler()
    {
        ActivateStartWindow(false);
        ActivateWaitPanel(false);
        ActivateDefeatMissionPanel(false);
        SetupHpBar();
        ActivateBossHpBar(true);
        SetActiveDisabledObjects(false);
        SetActiveEnabledObjects(true);
    }

    /// <summary>
    /// The health bar and the swapped scene objects stay as they are; only the mission's end
    /// restores them.
    /// </summary>
    public void MissionDefeatHandler()
    {
        SetupDefeatView();
        ActivateStartWindow(false);
        ActivateWaitPanel(false);
        ActivateDefeatMissionPanel(true);
        Pause(true);
    }

    /// <summary>
    /// Trying again leads back to the start window, so the player has to confirm once more. The
    /// pause is already held and simply carries over.
    /// </summary>
    public void ConfirmRestartMission() => MissionSelectedHandler();

    public void RejectRestartMission()
    {
        ActivateStartWindow(false);
        ActivateWaitPanel(false);
        ActivateDefeatMissionPanel(false);
        Pause(false);
    }

    public void MissionCompleteHandler()
    {
        ActivateStartWindow(false);
        ActivateWaitPanel(false);
        ActivateDefeatMissionPanel(false);
        ActiveCompletePanel(true);
    }

    public void MissionEndHandler()
    {
        ActiveCompletePanel(false);
        ActivateBossHpBar(false);
        SetActiveDisabledObjects(true);
        SetActiveEnabledObjects(false);
        Unwatch();
    }

    /// <summary>
    /// With no view or no current mission, the window keeps its earlier contents.
    /// </summary>
    public void SetupStartView()
    {
        if (m_StartMissionView is not { } view || m_Manager?.m_CurrentMission is not { } mission)
        {
            return;
        }
        view.SetIcon(mission.icon);
        view.SetTitle(mission.title);
        view.SetDefinition(mission.definition);
        view.SetObjective(mission.objective);
        if (view.GetRewardHolder() is not { } holder)
        {
            return;
        }
        // Runs backwards because each child goes at once and the later ones move down: going
        // forwards, removing child 0 would put child 1 in its place and the next step would skip
        // it.
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            Engine.DestroyImmediate(holder.GetChild(i).SceneObject);
        }
        if (m_RewardViewObject is null)
        {
            return;
        }
        foreach (var reward in mission.m_RewardList)
        {
            var line = Engine.Instantiate(m_RewardViewObject, holder).GetComponent<RewardView>();
            line?.SetIcon(reward.icon, reward.iconColor);
            line?.SetLabel(reward.title);
        }
    }

    public void SetupDefeatView()
    {
        if (m_DefeatMissionView is not { } view || m_Manager?.m_CurrentMission is not { } mission)
        {
            return;
        }
        view.SetIcon(mission.icon);
        view.SetTitle(mission.title);
        view.SetDefinition(mission.definition);
        view.SetObjective(mission.objective);
    }

    public void SetupHpBar()
    {
        if (m_BossHpBar is not { } bar)
        {
            return;
        }
        var mission = m_Manager?.m_CurrentMission;
        bar.SetIcon(mission?.icon);
        bar.SetLabel((mission?.title ?? "").ToUpperInvariant());
        bar.SetSliderValue(1f);
        // Drops the earlier subscription first; otherwise a retry against the same body would
        // handle each hit twice.
        Unwatch();
        if (m_Manager?.m_CurrentBoss?.m_HitEntity is { } body)
        {
            watchedBody = body;
            body.DamageEvent += OnBossDamaged;
        }
    }

    /// <summary>
    /// The damage amount is ignored: the bar takes the boss's own health status, so it cannot drift
    /// from it through added-up hits.
    /// </summary>
    private void OnBossDamaged(float damage, HitEntity? owner)
    {
        if (m_Manager?.m_CurrentBoss is { } boss)
        {
            m_BossHpBar?.SetSliderValue(boss.GetHpStatus());
        }
    }

    /// <summary>
    /// Clearing the field makes a repeated call do nothing, so mission end and destruction can both
    /// call it.
    /// </summary>
    private void Unwatch()
    {
        if (watchedBody is not null)
        {
            watchedBody.DamageEvent -= OnBossDamaged;
            watchedBody = null;
        }
    }

    /// <summary>
    /// Without this, the body's event would still hold and call the destroyed controller.
    /// </summary>
    protected override void OnDestroy() => Unwatch();

    public void ActivateStartWindow(bool active) => m_StartMissionView?.SceneObject.SetActive(active);

    public void ActivateWaitPanel(bool active) => m_WaitPanel?.SetActive(active);

    public void ActivateDefeatMissionPanel(bool active) => m_DefeatMissionView?.SceneObject.SetActive(active);

    public void ActiveCompletePanel(bool active) => m_CompletePanel?.SetActive(active);

    public void ActivateBossHpBar(bool active) => m_BossHpBar?.SceneObject.SetActive(active);

    public void SetActiveEnabledObjects(bool active)
    {
        foreach (var o in m_EnabledOnStart)
        {
            o.SetActive(active);
        }
    }

    public void SetActiveDisabledObjects(bool active)
    {
        foreach (var o in m_DisabledOnStart)
        {
            o.SetActive(active);
        }
    }
}
