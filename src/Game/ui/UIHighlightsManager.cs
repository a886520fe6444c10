/*
 * Guides a player through buying one item in the shop, and separately animates a ring drawn by a
 * renderer. SetTargetItem stores the wanted item with its category and hides most other
 * categories. LateUpdate then compares that target with the shop's current selection each frame
 * and decides which highlight shows. The two classes share no state.
 */
using System.Numerics;
using Game.Core;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// Narrows the shop to the item a buy task asks for and moves a pointer highlight to the next thing to
/// press: the item's category, then the item, then the buy button.
/// </summary>
public sealed class UIHighlightsManager : Behaviour, IEngineService
{
    public List<SceneObject> m_ShopButtons = [];
    public SceneObject? m_ExitShopButton;
    public SceneObject? m_BuyShopButton;
    public SceneObject? m_DinamicHighLights;

    /// <summary>Shown while a target is set: a see-through overlay that dims the screen but passes every touch on.</summary>
    public SceneObject? TrainingOverlay;

    /// <summary>
    /// Set and cleared together with m_TargetShopItem by SetTargetItem; a null item means there is
    /// nothing to point at.
    /// </summary>
    public ShopCategory? m_TargetShopCategory;
    public ShopItem? m_TargetShopItem;

    public static UIHighlightsManager? Instance => GameServices.Find<UIHighlightsManager>();

    public static bool InstanceExist => Instance is not null;

    /// <summary>
    /// A null item ends the guidance: the categories show again and the target is cleared, even
    /// without a shop. A non-null item without a shop leaves the previous target in place.
    /// </summary>
    public void SetTargetItem(GameItem? item)
    {
        var shop = ShopManager.Instance;
        if (item is not null)
        {
            if (shop is null)
            {
                return;
            }
            // Must run before the loop, which compares each category with the one written here.
            shop.GetShopItem(item.ID, out m_TargetShopItem, out m_TargetShopCategory);
            foreach (var category in Categories(shop))
            {
                // Money and Bonus categories stay visible whatever the target is.
                bool shown = category.ItemsType is ItemsTypes.Money or ItemsTypes.Bonus || category == m_TargetShopCategory;
                category.SceneObject.SetActive(shown);
                category.Container?.SetActive(false);
            }
            return;
        }
        if (shop is not null)
        {
            foreach (var category in Categories(shop))
            {
                category.SceneObject.SetActive(true);
            }
        }
        m_TargetShopCategory = null;
        m_TargetShopItem = null;
    }

    /// <summary>
    /// Passing true includes inactive objects; without it, categories hidden for one target could
    /// not be found and shown again.
    /// </summary>
    private static ShopCategory[] Categories(ShopManager shop) =>
        shop.Links.Categories?.GetComponentsInChildren<ShopCategory>(true) ?? [];

    public void ActivateShopButtonsHighlights(bool on)
    {
        foreach (var o in m_ShopButtons)
        {
            o.SetActive(on);
        }
    }

    public void ActivateExitShopButtonsHighlights(bool on) => m_ExitShopButton?.SetActive(on);

    public void ActivateBuyShopButtonsHighlights(bool on) => m_BuyShopButton?.SetActive(on);

    public void ActivateDinamicHighLight(bool on) => m_DinamicHighLights?.SetActive(on);

    public void SetPositionDinamicHighLight(Vector3 position)
    {
        if (m_DinamicHighLights is not null)
        {
            m_DinamicHighLights.Transform.Position = position;
        }
    }

    /// <summary>
    /// Sets the pointer and the buy highlight every frame, so values set elsewhere for these two
    /// last only until the next run.
    /// </summary>
    protected override void LateUpdate()
    {
        var shop = ShopManager.Instance;
        if (m_TargetShopItem is not null && shop is not null && shop.CurrentSelectedItem is { } selected
            && shop.Links.Categories is { ActiveInHierarchy: true })
        {
            // Compares by ID, so a different ShopItem holding the same game item also counts as
            // selected.
            if (selected.GameItem is not null && m_TargetShopItem.GameItem is not null && selected.GameItem.ID == m_TargetShopItem.GameItem.ID)
            {
                ActivateDinamicHighLight(false);
                ActivateBuyShopButtonsHighlights(true);
                return;
            }
            if (shop.ActiveCategory != m_TargetShopCategory && m_TargetShopCategory is not null)
            {
                ActivateDinamicHighLight(true);
                SetPositionDinamicHighLight(m_TargetShopCategory.Transform.Position);
            }
            else if (selected != m_TargetShopItem && m_TargetShopItem.Transform.ChildCount > 0)
            {
                ActivateDinamicHighLight(true);
                // The child count check above keeps GetChild(0) valid; a target without children
                // hides the pointer instead.
                SetPositionDinamicHighLight(m_TargetShopItem.Transform.GetChild(0).Position);
            }
            else
            {
                ActivateDinamicHighLight(false);
            }
        }
        else
        {
            ActivateDinamicHighLight(false);
        }
        // Every path except the matching selection ends here, so the buy highlight goes out once
        // the selection changes.
        ActivateBuyShopButtonsHighlights(false);
    }
}

/// <summary>An animated ring under a map mark: its progress runs from 0 to 1 once per second (× speed), on real time.</summary>
public sealed class CircleHighlight : Behaviour
{
    public Renderer? m_Renderer;
    public SpriteRenderer? m_ControlSpriteRender;
    public float m_Speed = 1f;

    private MaterialPropertyBlock? block;

    protected override void Update()
    {
        if (m_Renderer is null)
        {
            return;
        }
        block ??= new MaterialPropertyBlock();
        // Reads the current properties first, so writing the block back keeps those not changed
        // here.
        m_Renderer.GetPropertyBlock(block);
        float t = Time.UnscaledElapsed * m_Speed;
        // Keeps only the fraction: 2.75 seconds at speed 1 gives 0.75, at speed 2 it gives 0.5.
        block.SetFloat("_Progress", t - MathF.Floor(t));
        if (m_ControlSpriteRender is not null)
        {
            block.SetColor("_Color", m_ControlSpriteRender.Color);
        }
        m_Renderer.SetPropertyBlock(block);
    }
}
