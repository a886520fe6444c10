/*
 * Supplies the shop's buy button view, its paged tile list, a development money button and a
 * pop-up offer. The button view only writes what it is given into its widgets, so prices and
 * availability are worked out by its caller. In the tile list a page button asks for a scroll, and
 * a page change is passed on as a click on that page's tile. The offer holds its item from
 * OfferItem, which checks and shows it, until Buy or MissOut clears it; the charge itself goes
 * through ShopManager.Buy.
 */
using System.Globalization;
using Game.Core;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI
{
    /// <summary>A buy button of the shop: the item's icon, its stack, its price and the currency.</summary>
    public sealed class BuyButtonView : Behaviour
    {
        /// <summary>
        /// The setters skip a widget that is not set, so a button laid out without a stack label,
        /// for example, still works.
        /// </summary>
        public Image? m_Icon;
        public Image? m_CurrencyIcon;
        public Text? m_StackLabel;
        public Text? m_PriceLabel;
        public Button? m_Button;

        public void SetActiveStack(bool value) => m_StackLabel?.SceneObject.SetActive(value);

        public void SetStack(string value)
        {
            if (m_StackLabel is not null)
            {
                m_StackLabel.Value = value;
            }
        }

        public void SetPrice(string value)
        {
            if (m_PriceLabel is not null)
            {
                m_PriceLabel.Value = value;
            }
        }

        public void SetIcon(Sprite? sprite)
        {
            if (m_Icon is not null)
            {
                m_Icon.Sprite = sprite;
            }
        }

        public void SetCurrencyIcon(Sprite? sprite)
        {
            if (m_CurrencyIcon is not null)
            {
                m_CurrencyIcon.Sprite = sprite;
            }
        }

        public void SetPriceColor(Color color)
        {
            if (m_PriceLabel is not null)
            {
                m_PriceLabel.Color = color;
            }
        }

        public void SetCurrencyColor(Color color)
        {
            if (m_CurrencyIcon is not null)
            {
                m_CurrencyIcon.Color = color;
            }
        }
    }
}

namespace Game.Shop
{
    /// <summary>The tile list as pages: a page button jumps to its page, and the page shown is the selected tile.</summary>
    public sealed class ScrollSnapShopItems : Behaviour
    {
        public Transform? m_ContentHolder;
        public HorizontalScrollSnap? m_ScrollSnap;
        public AudioSource? m_AudioClipSnap;

        /// <summary>The tiles, one per page, in page order.</summary>
        public List<SceneObject> Pages = [];

        protected override void Start()
        {
            if (m_ContentHolder is not null)
            {
                for (int i = 0; i < m_ContentHolder.ChildCount; i++)
                {
                    // A for loop's variable is shared by the lambdas made in it, so without this
                    // copy each button would ask for page ChildCount. The child index serves as
                    // the page number, so children and Pages must keep the same order.
                    int page = i;
                    m_ContentHolder.GetChild(i).SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => m_ScrollSnap?.GoToScreen(page));
                }
            }
            m_ScrollSnap?.OnSelectionPageChangedEvent.AddListener(SelectionPageChangedHandle);
        }

        public void SelectionPageChangedHandle(int page)
        {
            m_AudioClipSnap?.Play();
            // An index outside Pages, or a page without a ShopItem, still plays the sound but
            // clicks nothing.
            if (page >= 0 && page < Pages.Count && Pages[page].GetComponent<ShopItem>() is { } tile)
            {
                tile.OnClick();
            }
        }
    }

    /// <summary>A development button that adds 12,000 money.</summary>
    public sealed class MONEYBtnClick : Behaviour
    {
        public const int Amount = 12000;

        /// <summary>
        /// The sum is made in long and capped before the cast: 2,147,480,000 + 12,000 would
        /// overflow an int, and gives 2,147,483,647 instead.
        /// </summary>
        public void MONEYBtn() => PlayerInfoManager.Money = (int)Math.Min((long)PlayerInfoManager.Money + Amount, int.MaxValue);
    }
}

/// <summary>
/// A pop-up outside the shop offering one gem-priced item once at a fixed discount, charged through the shop;
/// an offer not taken is gone.
/// </summary>
public sealed class OneTimeOffer : Behaviour, IEngineService
{
    public Text? priceText;
    public Text? discountText;
    public Image? itemImage;
    /// <summary>
    /// In percent. ShopManager.Buy reads 0 as today's sale, so the shown price is the charged one
    /// for a non-zero value.
    /// </summary>
    public int discountPercentage = 20;
    public SceneObject? panel;
    public GameItem? currentItem;

    public static OneTimeOffer? Instance => GameServices.Find<OneTimeOffer>();

    public void OfferItem(GameItem? item)
    {
        if (item is null)
        {
            Engine.Log.Error("Trying to offer null item.");
            return;
        }
        if (ShopManager.Instance is not { } shop || !item.ShopVariables.gemPrice || shop.BoughtAlredy(item))
        {
            return;
        }
        // Uses the same rounding as the purchase: a price of 99 at 20 percent off is 79.2, shown
        // and charged as 79.
        int offer = ShopManager.SalePrice(item.ShopVariables.price, discountPercentage);
        if (PlayerInfoManager.Gems < offer)
        {
            return;
        }
        if (priceText is not null)
        {
            priceText.Value = offer.ToString(CultureInfo.InvariantCulture);
        }
        if (discountText is not null)
        {
            discountText.Value = string.Format(CultureInfo.InvariantCulture, "-{0}% OFF!", discountPercentage);
        }
        if (itemImage is not null)
        {
            itemImage.Sprite = item.ShopVariables.ItemIcon;
        }
        currentItem = item;
        EnablePanel(true);
    }

    public void Buy()
    {
        if (currentItem is null)
        {
            Engine.Log.Error("Try to buy null item");
            return;
        }
        // The shop checks the balance again and may open the gems panel instead of selling; the
        // offer ends either way. MissOut must come last, as it clears the item being bought, and a
        // repeated press then finds null and charges nothing.
        ShopManager.Instance?.Buy(currentItem, discountPercentage);
        MissOut();
    }

    public void MissOut()
    {
        EnablePanel(false);
        currentItem = null;
    }

    public void EnablePanel(bool value) => panel?.SetActive(value);
}
