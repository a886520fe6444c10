using Game.Character;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Shop;

/// <summary>
/// The shop screen over the city: opened from its HUD button (or its key), it tells the shop it opened (the
/// power-ups hold, the preview room shows) and starts on the first category's first tile; closing reverses it.
/// </summary>
public sealed class ShopScreen : Behaviour
{
    public const Key ToggleKey = Key.Insert;

    /// <summary>Above the game screen, its controls and the banners; below the shell's questions and the pause screen.</summary>
    public const int SortingOrder = 35;

    /// <summary>The screen's root, shown while open.</summary>
    public SceneObject? Root;

    /// <summary>The game screen (the HUD and the on-screen controls), faded out and untouchable while open.</summary>
    public Overcity.Engine.UI.CanvasGroup? GameScreen;

    /// <summary>The house banner's canvas: the screen shows the city round its panels, so the banner goes too.</summary>
    public Overcity.Engine.UI.CanvasGroup? Banner;

    private float gameScreenAlpha = 1f;
    private float bannerAlpha = 1f;

    public bool IsShown => Root is { ActiveSelf: true };

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            if (IsShown)
            {
                Close();
            }
            else
            {
                Open();
            }
        }
    }

    public void Open()
    {
        if (IsShown || ShopManager.Instance is not { } shop || Root is null)
        {
            return;
        }
        Root.SetActive(true);
        Root.Transform.SetAsLastSibling();
        if (GameScreen is not null)
        {
            gameScreenAlpha = GameScreen.Alpha;
            GameScreen.Alpha = 0f;
            GameScreen.BlocksRaycasts = false;
        }
        if (Banner is not null)
        {
            bannerAlpha = Banner.Alpha;
            Banner.Alpha = 0f;
            Banner.BlocksRaycasts = false;
        }
        if (Engine.FindObjectOfType<CursorLocking>() is { } cursor)
        {
            cursor.LockCursor = false;
        }
        shop.Enable();
        if (shop.ActiveCategory is { } category && ShopManager.GetFirstItemInCategory(category) is { } first)
        {
            shop.SelectItem(first);
        }
    }

    public void Close()
    {
        if (!IsShown || ShopManager.Instance is not { } shop || Root is null)
        {
            return;
        }
        shop.CloseDialogPanel();
        Root.SetActive(false);
        if (GameScreen is not null)
        {
            GameScreen.Alpha = gameScreenAlpha;
            GameScreen.BlocksRaycasts = true;
        }
        if (Banner is not null)
        {
            Banner.Alpha = bannerAlpha;
            Banner.BlocksRaycasts = true;
        }
        shop.Disable();
    }
}
