/*
 * Covers two aids that guide a player: an overlay that passes pointer events to what lies beneath
 * it, and the shop highlights that lead to a target item. The overlay tests call its handlers
 * directly with screen positions and count what a recorder underneath hears. The shop tests build
 * a small catalogue, set a target and check which categories and markers are active. Target
 * changes are checked at once, while the pointer and the buy ring are read after a frame has run.
 */
using System.Numerics;
using Game.GlobalComponent.Training;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Items;
using Overcity.Game.Tests.Shop;

namespace Overcity.Game.Tests.UI;

public class TrainingOverlayTests : ShellFixture
{
    /// <summary>Counts the pointer events it hears.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IEndDragHandler
    {
        public int Down, Up, Click, Drag, EndDrag;

        public void OnPointerDown(PointerEventData eventData) => Down++;

        public void OnPointerUp(PointerEventData eventData) => Up++;

        public void OnPointerClick(PointerEventData eventData) => Click++;

        public void OnDrag(PointerEventData eventData) => Drag++;

        public void OnEndDrag(PointerEventData eventData) => EndDrag++;
    }

    /// <summary>
    /// Puts a 200 × 200 target under an overlay as large as the screen. The overlay is added later
    /// and so lies on top, and it needs the canvas raycaster to find what is below. The point (640,
    /// 360) hits the target and (20, 20) misses it.
    /// </summary>
    private (ClickableReverse Overlay, Recorder Under) Build()
    {
        var raycaster = canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var target = Rect("Target", size: new Vector2(200f, 200f));
        target.SceneObject.AddComponent<Image>();
        var under = target.SceneObject.AddComponent<Recorder>();
        var cover = Rect("Overlay", size: new Vector2(1280f, 720f));
        cover.SceneObject.AddComponent<Image>();
        var overlay = cover.SceneObject.AddComponent<ClickableReverse>();
        overlay.RootRaycaster = raycaster;
        engine.Frames(1);
        return (overlay, under);
    }

    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    [Fact]
    public void EventsOnTheOverlay_ReachWhatLiesUnderThePointer_AndNotTheOverlayItself()
    {
        var (overlay, under) = Build();
        overlay.OnPointerDown(At(640f, 360f));
        overlay.OnPointerClick(At(640f, 360f));
        overlay.OnPointerUp(At(640f, 360f));
        Assert.Equal((1, 1, 1), (under.Down, under.Click, under.Up));
        // A completed press must leave nothing remembered, or a later exit would release the
        // target a second time.
        Assert.Empty(overlay.downPressedComponents);

        // Released away from the element: it hears no up; far from everything nothing hears anything.
        overlay.OnPointerDown(At(640f, 360f));
        // Up goes to what lies under the pointer at release, so the target's count stays at 1
        // although it was pressed.
        overlay.OnPointerUp(At(20f, 20f));
        Assert.Equal((2, 1), (under.Down, under.Up));
        overlay.OnPointerDown(At(20f, 20f));
        Assert.Equal(2, under.Down);
    }

    [Fact]
    public void LeavingOrDisablingDuringAPress_ReleasesThePressedOnce_AndEndsADragOnce()
    {
        var (overlay, under) = Build();
        overlay.OnPointerDown(At(640f, 360f));
        // Unlike a release, leaving is sent to the elements pressed earlier. The pointer is
        // already at (20, 20), yet the target must hear its up.
        overlay.OnPointerExit(At(20f, 20f));
        Assert.Equal(1, under.Up);

        overlay.OnPointerDown(At(640f, 360f));
        overlay.OnDrag(At(640f, 360f));
        overlay.OnDrag(At(650f, 360f));
        Assert.Equal(2, under.Drag);
        // Disabling in mid-drag raises Up from 1 to 2 and EndDrag from 0 to 1. The second
        // disabling finds no press or drag left, so the counts must not move.
        overlay.Enabled = false;
        overlay.Enabled = true;
        overlay.Enabled = false;
        Assert.Equal((2, 1), (under.Up, under.EndDrag));
    }
}

public sealed class ShopHighlightsTests : IDisposable
{
    /// <summary>
    /// The shop fixture owns the engine these tests use, so Dispose has to pass the call on to it.
    /// </summary>
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    private (UIHighlightsManager Manager, ShopCategory[] Categories) Build()
    {
        // Describes the catalogue before Start is called: items 10 and 11 under the goods object,
        // then Clothes and Money as sibling divisions holding items 20 and 30. The order of
        // creation gives the category order that the tests index into.
        f.Items = goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100);
            ShopFixture.Sell<GameItem>(goods, 11, 100);
            var root = goods.Transform.Parent!.SceneObject;
            var clothes = TestItems.Add<GameItem>(root, 2, "Clothes", i =>
            {
                i.Type = ItemsTypes.Clothes;
                i.ShopVariables.isDivision = true;
            });
            ShopFixture.Sell<GameItem>(clothes.SceneObject, 20, 100, set: i => i.Type = ItemsTypes.Clothes);
            var money = TestItems.Add<GameItem>(root, 3, "Money", i =>
            {
                i.Type = ItemsTypes.Money;
                i.ShopVariables.isDivision = true;
            });
            ShopFixture.Sell<GameItem>(money.SceneObject, 30, 100, set: i => i.Type = ItemsTypes.Money);
        };
        f.Start();
        // The containers must be assigned before GenerateUI, which fills them with the categories
        // and tiles.
        f.Shop.Links.Categories = new SceneObject("Categories");
        f.Shop.Links.Elements = new SceneObject("Elements");
        f.Shop.GenerateUI();
        f.Shop.FillShopStuffDictionary();
        var manager = new SceneObject("Highlights").AddComponent<UIHighlightsManager>();
        manager.m_DinamicHighLights = new SceneObject("Pointer");
        manager.m_BuyShopButton = new SceneObject("BuyRing");
        // Both markers start hidden, so one that is active later was switched on by the manager.
        manager.m_DinamicHighLights.SetActive(false);
        manager.m_BuyShopButton.SetActive(false);
        return (manager, f.Shop.GetShopCategores().ToArray());
    }

    [Fact]
    public void TargetingAnItem_LeavesItsCategoryAndMoneyShown_ClosesEveryList_AndClearingShowsAllAgain()
    {
        var (manager, categories) = Build();
        // Fixes the order that the later indices rely on: 0 is Weapon, 1 is Clothes, 2 is Money.
        Assert.Equal([ItemsTypes.Weapon, ItemsTypes.Clothes, ItemsTypes.Money], categories.Select(c => c.ItemsType));
        f.Shop.Enable();
        manager.SetTargetItem(f.Item(20));
        Assert.Same(categories[1], manager.m_TargetShopCategory);
        // Item 20 belongs to Clothes, so Weapon is hidden. Money stays although it is not the
        // target.
        Assert.Equal([false, true, true], categories.Select(c => c.SceneObject.ActiveSelf));
        Assert.All(categories, c => Assert.False(c.Container!.ActiveSelf));
        // Null is the way to clear the target, and it must bring the hidden category back.
        manager.SetTargetItem(null);
        Assert.All(categories, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Null(manager.m_TargetShopItem);
    }

    [Fact]
    public void ThePointerLeadsToTheTargetsCategory_AndGivesWayToTheBuyRingOnceTheItemIsSelected()
    {
        var (manager, categories) = Build();
        f.Shop.Enable();
        manager.SetTargetItem(f.Item(11));
        // A category and an item other than the target are chosen on purpose, so the pointer has
        // to lead back to Weapon, which holds item 11.
        f.Shop.ChangeCategory(categories[1]);
        f.Shop.SelectItem(f.Shop.GetTile(20)!);
        f.Engine.Frames(1);
        Assert.True(manager.m_DinamicHighLights!.ActiveSelf);
        Assert.Equal(categories[0].Transform.Position, manager.m_DinamicHighLights.Transform.Position);

        // Now the target itself is selected. The two markers exclude each other: the pointer goes
        // off as the buy ring comes on.
        f.Shop.ChangeCategory(categories[0]);
        f.Shop.SelectItem(f.Shop.GetTile(11)!);
        f.Engine.Frames(1);
        Assert.False(manager.m_DinamicHighLights.ActiveSelf);
        Assert.True(manager.m_BuyShopButton!.ActiveSelf);
    }
}
