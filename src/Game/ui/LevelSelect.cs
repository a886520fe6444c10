using System.Collections;
using System.Globalization;
using Game.Core;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The menu's list of numbered levels: one button per level with its stars, locked levels greyed out; a chosen
/// level opens the loading panel, shows an ad and loads the city half a second later.
/// </summary>
public sealed class LevelSelectManager : Behaviour
{
    public const float LoadDelay = 0.5f;

    public MenuPanelManager? MenuPanelManager;
    public Animator? LoadingPanel;
    public Template? ButtonTemplate;
    public int LevelsCount;

    /// <summary>Where the buttons go; the manager's own object when empty.</summary>
    public Transform? List;

    /// <summary>The buttons made, in level order.</summary>
    public List<LevelButtonController> Buttons { get; } = [];

    protected override void Awake()
    {
        var first = LevelsProfile.GetLevelInfo(1);
        if (!first.IsAvailable)
        {
            first.IsAvailable = true;
            LevelsProfile.SetLevelInfo(1, first);
        }
        if (ButtonTemplate is null)
        {
            return;
        }
        for (int n = 1; n <= LevelsCount; n++)
        {
            var o = Engine.Instantiate(ButtonTemplate, List ?? Transform);
            o.Transform.LocalScale = System.Numerics.Vector3.One;
            var button = o.GetComponent<LevelButtonController>()!;
            button.Init(SelectLevel, LevelsProfile.GetLevelInfo(n), n);
            o.SetActive(true);
            Buttons.Add(button);
        }
    }

    public void SelectLevel(int level)
    {
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info("Selected level = " + level.ToString(CultureInfo.InvariantCulture));
        }
        MApplication.CurrentLevel = level;
        if (LoadingPanel is not null)
        {
            MenuPanelManager?.OpenPanel(LoadingPanel);
        }
        Game.Ads.AdsManager.ShowFullscreenAd();
        StartCoroutine(LoadAfterDelay());
    }

    private IEnumerator LoadAfterDelay()
    {
        yield return new WaitForSeconds(LoadDelay);
        LoadLevel();
    }

    public void LoadLevel() => Engine.Scenes.LoadScene(Constants.Scenes.Game.ToString());
}

/// <summary>One level's button: its number, its earned stars, and no reaction while the level is locked.</summary>
public sealed class LevelButtonController : Behaviour
{
    public SceneObject[] Stars = [];
    public Text? LevelText;
    public Button? Button;

    public int LevelNumber { get; private set; }
    public LevelInfo? Info { get; private set; }
    public Action<int>? LevelSelected;

    public void Init(Action<int> callback, LevelInfo info, int level)
    {
        LevelSelected = callback;
        Info = info;
        LevelNumber = level;
        if (info.IsAvailable)
        {
            int lit = Math.Min(info.StarsCount, Stars.Length);
            for (int i = 0; i < lit; i++)
            {
                Stars[i].SetActive(true);
            }
        }
        else if (Button is not null)
        {
            Button.Interactable = false;
        }
        if (LevelText is not null)
        {
            LevelText.Value = level.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SelectLevel() => LevelSelected?.Invoke(LevelNumber);
}
