using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>The menu scene's first adjustments: time runs again, and a return from a level opens the level list first.</summary>
public sealed class MenuPreSetter : Behaviour
{
    public MenuPanelManager? MenuPanelManager;
    public Animator? LevelsPanel;

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        if (MApplication.MenuState == Constants.MenuState.Levels)
        {
            if (MenuPanelManager is not null)
            {
                MenuPanelManager.FirstOpen = LevelsPanel;
            }
            MApplication.MenuState = Constants.MenuState.None;
        }
    }
}

/// <summary>The main menu's actions: a new game and leaving the game, each behind a question.</summary>
public sealed class UIMenu : Behaviour
{
    public MenuPanelManager? PanelManager;
    public LoadSceneController? SceneController;
    public Animator? LoadingPanel;

    public void StartNewGame()
    {
        UniversalYesNoPanel.Instance?.DisplayOffer("START A NEW GAME?", "All progress will be lost.", () =>
        {
            PanelManager?.ResetSaves();
            if (LoadingPanel is not null)
            {
                PanelManager?.OpenPanel(LoadingPanel);
            }
            SceneController?.Load();
        }, false, null, false);
    }

    public void CloseApplication()
    {
        UniversalYesNoPanel.Instance?.DisplayOffer("EXIT GAME", "Are you sure?", () =>
        {
            if (PanelManager is not null)
            {
                PanelManager.ExitApplication();
            }
            else
            {
                Engine.Device.Quit();
            }
        }, false, null, false);
    }
}

/// <summary>
/// Lets the back key (Escape) press its button. Of all enabled back buttons only the one enabled last answers,
/// so the topmost panel or question closes first and the ones beneath follow in order.
/// </summary>
public sealed class BackButton : Behaviour
{
    private sealed class Stack
    {
        public readonly List<Button> s_Buttons = [];
        public int AnsweredFrame = -1;
    }

    public Button? button;

    /// <summary>The buttons of the enabled back buttons, oldest first.</summary>
    public static IReadOnlyList<Button> Buttons => GameServices.Current.Get<Stack>().s_Buttons;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable()
    {
        var list = GameServices.Of(Engine).Get<Stack>().s_Buttons;
        if (button is not null && !list.Contains(button))
        {
            list.Add(button);
        }
    }

    protected override void OnDisable()
    {
        if (button is not null)
        {
            GameServices.Of(Engine).Get<Stack>().s_Buttons.Remove(button);
        }
    }

    protected override void Update()
    {
        if (button is null || !Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        var stack = GameServices.Of(Engine).Get<Stack>();
        // One press, one button: a handler that enables another back button must not hand it this press too.
        if (stack.s_Buttons.Count > 0 && stack.s_Buttons[^1] == button && stack.AnsweredFrame != Time.FrameCount)
        {
            stack.AnsweredFrame = Time.FrameCount;
            button.OnClick.Invoke();
        }
    }
}

/// <summary>A button that opens a panel, hides a backdrop and starts a delayed scene load.</summary>
public sealed class ResumeBtn : Behaviour
{
    public MenuPanelManager? menuPanelManager;
    public Animator? animator;
    public LoadSceneController? loadSceneController;
    public SceneObject? bg;

    public void OnClick()
    {
        if (animator is not null)
        {
            menuPanelManager?.OpenPanel(animator);
        }
        bg?.SetActive(false);
        loadSceneController?.Load();
    }
}

/// <summary>
/// Fades a canvas group out (fast) while any of the watched objects is shown and back in (slower) when none
/// is, in real time; it lets pointers through only while hidden.
/// </summary>
public sealed class UIPanelHide : Behaviour
{
    public CanvasGroup? m_AnimationTarget;
    public List<SceneObject> m_ObservObjects = [];
    public bool hide;

    protected override void OnEnable() => m_AnimationTarget ??= GetComponent<CanvasGroup>();

    protected override void Update()
    {
        var target = m_AnimationTarget;
        if (target is null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (hide && target.Alpha > 0f)
        {
            target.Alpha -= 5f * dt;
        }
        else if (!hide && target.Alpha < 1f)
        {
            target.Alpha += 2f * dt;
        }
        target.BlocksRaycasts = !hide;
        bool any = false;
        foreach (var o in m_ObservObjects)
        {
            if (o is not null && o.ActiveInHierarchy)
            {
                any = true;
                break;
            }
        }
        hide = any;
    }
}

/// <summary>Shows or hides a canvas group at once.</summary>
public sealed class UIHiderComponent : Behaviour
{
    public CanvasGroup? m_CanvasGroup;

    public void SetVisible(bool visible)
    {
        if (m_CanvasGroup is not null)
        {
            m_CanvasGroup.Alpha = visible ? 1f : 0f;
            m_CanvasGroup.Interactable = visible;
        }
    }
}

/// <summary>The city's weapon choice: it opens (and pauses) only while the hero is on his feet and out of a vehicle.</summary>
public sealed class ChooseWeaponPanel : Behaviour
{
    public SceneObject? Panel;

    public void OpenPanel()
    {
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is not null && interactions.inVehicle)
        {
            return;
        }
        if (PlayerManager.Instance?.Player is { } player && player.CurrentRagdoll is not null)
        {
            return;
        }
        (Panel ?? SceneObject).SetActive(true);
        UIGame.Instance?.Pause();
    }

    public void ClosePanel()
    {
        (Panel ?? SceneObject).SetActive(false);
        UIGame.Instance?.Resume();
    }
}

/// <summary>A development button that wipes every saved key, the system settings too.</summary>
public sealed class ClearPrefsButton : Behaviour
{
    public void Click()
    {
        if (!Engine.Device.IsDebugBuild)
        {
            return;
        }
        Engine.Store.DeleteAll();
        Engine.Store.Save();
    }
}
